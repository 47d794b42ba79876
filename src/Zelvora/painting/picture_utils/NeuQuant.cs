/// <summary>
/// The self-organising neural-network colour quantiser (NeuQuant): a one-dimensional network of
/// colour neurons trained on a sample of the picture, then looked up per pixel. Colours are three
/// bytes in whatever channel order the buffer holds; the map comes back in the same order.
/// </summary>
/// <remarks>
/// The constants are the algorithm's published ones; only the network size is the caller's. Two
/// guards keep small inputs sound: the learning-rate step is at least one sample (a sample of
/// fewer than 100 pixels would otherwise divide by zero), and the network has at least one neuron.
/// </remarks>
public sealed class NeuQuant
{
    private const int Cycles = 100;
    private const int NetBiasShift = 4;
    private const int IntBiasShift = 16;
    private const int IntBias = 1 << IntBiasShift;
    private const int GammaShift = 10;
    private const int BetaShift = 10;
    private const int Beta = IntBias >> BetaShift;
    private const int BetaGamma = IntBias << (GammaShift - BetaShift);
    private const int RadiusBiasShift = 6;
    private const int RadiusBias = 1 << RadiusBiasShift;
    private const int RadiusDec = 30;
    private const int AlphaBiasShift = 10;
    private const int InitAlpha = 1 << AlphaBiasShift;
    private const int RadBiasShift = 8;
    private const int RadBias = 1 << RadBiasShift;
    private const int AlphaRadBShift = AlphaBiasShift + RadBiasShift;
    private const int AlphaRadBias = 1 << AlphaRadBShift;

    public const int Prime1 = 499;
    public const int Prime2 = 491;
    public const int Prime3 = 487;
    public const int Prime4 = 503;

    /// <summary>Below this many bytes every pixel is sampled.</summary>
    public const int MinPictureBytes = 3 * Prime4;

    private readonly byte[] _picture;
    private readonly int _length;
    private readonly int _sampleFactor;
    private readonly int _netSize;
    private readonly int[][] _network;
    private readonly int[] _netIndex = new int[256];
    private readonly int[] _bias;
    private readonly int[] _freq;
    private readonly int[] _radPower;

    /// <param name="picture">Packed three-byte colours; only its first <paramref name="length"/> bytes are read.</param>
    /// <param name="length">Bytes to learn from (a multiple of 3).</param>
    /// <param name="sampleFactor">1 samples every pixel; 10 one in ten.</param>
    /// <param name="netSize">Colours of the result; at least 1.</param>
    public NeuQuant(byte[] picture, int length, int sampleFactor, int netSize)
    {
        ArgumentNullException.ThrowIfNull(picture);
        _picture = picture;
        _length = Math.Clamp(length - length % 3, 0, picture.Length - picture.Length % 3);
        _sampleFactor = Math.Max(1, sampleFactor);
        _netSize = Math.Max(1, netSize);
        _network = new int[_netSize][];
        _bias = new int[_netSize];
        _freq = new int[_netSize];
        _radPower = new int[Math.Max(1, _netSize >> 3)];
        for (int i = 0; i < _netSize; i++)
        {
            int v = (i << (NetBiasShift + 8)) / _netSize;
            _network[i] = [v, v, v, 0];
            _freq[i] = IntBias / _netSize;
        }
    }

    /// <summary>Colours of the network.</summary>
    public int NetSize => _netSize;

    /// <summary>Trains the network, then readies it for look-ups (<see cref="Map"/>, <see cref="ColorMap"/>).</summary>
    public void Init()
    {
        Learn();
        Unbias();
        BuildIndex();
    }

    /// <summary>The trained colours, three bytes each, by colour index.</summary>
    public byte[] ColorMap()
    {
        var map = new byte[3 * _netSize];
        var index = new int[_netSize];
        for (int i = 0; i < _netSize; i++) index[_network[i][3]] = i;
        int k = 0;
        for (int l = 0; l < _netSize; l++)
        {
            var n = _network[index[l]];
            map[k++] = (byte)n[0];
            map[k++] = (byte)n[1];
            map[k++] = (byte)n[2];
        }
        return map;
    }

    /// <summary>The index of the colour nearest to (c0, c1, c2), channels in the buffer's order.</summary>
    public int Map(int c0, int c1, int c2)
    {
        int bestd = 1000, best = -1;
        int i = _netIndex[c1];
        int j = i - 1;
        while (i < _netSize || j >= 0)
        {
            if (i < _netSize)
            {
                var p = _network[i];
                int dist = p[1] - c1;
                if (dist >= bestd) i = _netSize;
                else
                {
                    i++;
                    if (dist < 0) dist = -dist;
                    dist += Math.Abs(p[0] - c0);
                    if (dist < bestd)
                    {
                        dist += Math.Abs(p[2] - c2);
                        if (dist < bestd) { bestd = dist; best = p[3]; }
                    }
                }
            }
            if (j >= 0)
            {
                var p = _network[j];
                int dist = c1 - p[1];
                if (dist >= bestd) j = -1;
                else
                {
                    j--;
                    if (dist < 0) dist = -dist;
                    dist += Math.Abs(p[0] - c0);
                    if (dist < bestd)
                    {
                        dist += Math.Abs(p[2] - c2);
                        if (dist < bestd) { bestd = dist; best = p[3]; }
                    }
                }
            }
        }
        return best;
    }

    /// <summary>The bytes between two sampled pixels for a picture of <paramref name="length"/> bytes.</summary>
    public static int SampleStep(int length)
    {
        if (length < MinPictureBytes) return 3;
        if (length % Prime1 != 0) return 3 * Prime1;
        if (length % Prime2 != 0) return 3 * Prime2;
        if (length % Prime3 != 0) return 3 * Prime3;
        return 3 * Prime4;
    }

    /// <summary>Pixels the training visits for a picture of <paramref name="length"/> bytes at a sample factor.</summary>
    public static int SamplePixels(int length, int sampleFactor)
    {
        if (length < MinPictureBytes) sampleFactor = 1;
        return length / (3 * Math.Max(1, sampleFactor));
    }

    private void Learn()
    {
        int sampleFactor = _length < MinPictureBytes ? 1 : _sampleFactor;
        int alphaDec = 30 + (sampleFactor - 1) / 3;
        int samplePixels = SamplePixels(_length, _sampleFactor);
        // Fewer than 100 samples would make the step 0: learn in steps of one sample then.
        int delta = Math.Max(1, samplePixels / Cycles);
        int alpha = InitAlpha;
        int radius = (_netSize >> 3) * RadiusBias;
        int rad = radius >> RadiusBiasShift;
        if (rad <= 1) rad = 0;
        SetRadPower(rad, alpha);
        int step = SampleStep(_length);

        int pix = 0;
        for (int i = 0; i < samplePixels;)
        {
            int c0 = _picture[pix] << NetBiasShift;
            int c1 = _picture[pix + 1] << NetBiasShift;
            int c2 = _picture[pix + 2] << NetBiasShift;
            int j = Contest(c0, c1, c2);
            AlterSingle(alpha, j, c0, c1, c2);
            if (rad != 0) AlterNeighbours(rad, j, c0, c1, c2);
            pix += step;
            if (pix >= _length) pix -= _length;
            i++;
            if (i % delta == 0)
            {
                alpha -= alpha / alphaDec;
                radius -= radius / RadiusDec;
                rad = radius >> RadiusBiasShift;
                if (rad <= 1) rad = 0;
                SetRadPower(rad, alpha);
            }
        }
    }

    private void SetRadPower(int rad, int alpha)
    {
        for (int i = 0; i < rad; i++)
            _radPower[i] = alpha * ((rad * rad - i * i) * RadBias / (rad * rad));
    }

    private void Unbias()
    {
        for (int i = 0; i < _netSize; i++)
        {
            var n = _network[i];
            n[0] = Math.Clamp(n[0] >> NetBiasShift, 0, 255);
            n[1] = Math.Clamp(n[1] >> NetBiasShift, 0, 255);
            n[2] = Math.Clamp(n[2] >> NetBiasShift, 0, 255);
            n[3] = i;
        }
    }

    // Insertion sort of the network by its second channel, with the index of each channel value.
    private void BuildIndex()
    {
        int previous = 0, start = 0;
        int last = _netSize - 1;
        for (int i = 0; i < _netSize; i++)
        {
            var p = _network[i];
            int smallPos = i, smallVal = p[1];
            for (int j = i + 1; j < _netSize; j++)
            {
                if (_network[j][1] < smallVal) { smallPos = j; smallVal = _network[j][1]; }
            }
            if (i != smallPos) (_network[i], _network[smallPos]) = (_network[smallPos], _network[i]);
            if (smallVal != previous)
            {
                _netIndex[previous] = (start + i) >> 1;
                for (int j = previous + 1; j < smallVal; j++) _netIndex[j] = i;
                previous = smallVal;
                start = i;
            }
        }
        _netIndex[previous] = (start + last) >> 1;
        for (int j = previous + 1; j < 256; j++) _netIndex[j] = last;
    }

    // The nearest neuron moves most; the winner by bias (frequency-corrected distance) is the one returned.
    private int Contest(int c0, int c1, int c2)
    {
        int bestd = int.MaxValue, bestBiasd = int.MaxValue, bestPos = -1, bestBiasPos = -1;
        for (int i = 0; i < _netSize; i++)
        {
            var n = _network[i];
            int dist = Math.Abs(n[0] - c0) + Math.Abs(n[1] - c1) + Math.Abs(n[2] - c2);
            if (dist < bestd) { bestd = dist; bestPos = i; }
            int biasDist = dist - (_bias[i] >> (IntBiasShift - NetBiasShift));
            if (biasDist < bestBiasd) { bestBiasd = biasDist; bestBiasPos = i; }
            int betaFreq = _freq[i] >> BetaShift;
            _freq[i] -= betaFreq;
            _bias[i] += betaFreq << GammaShift;
        }
        _freq[bestPos] += Beta;
        _bias[bestPos] -= BetaGamma;
        return bestBiasPos;
    }

    private void AlterSingle(int alpha, int i, int c0, int c1, int c2)
    {
        var n = _network[i];
        n[0] -= alpha * (n[0] - c0) / InitAlpha;
        n[1] -= alpha * (n[1] - c1) / InitAlpha;
        n[2] -= alpha * (n[2] - c2) / InitAlpha;
    }

    private void AlterNeighbours(int rad, int i, int c0, int c1, int c2)
    {
        int lo = Math.Max(i - rad, -1);
        int hi = Math.Min(i + rad, _netSize);
        int j = i + 1, k = i - 1, m = 1;
        while (j < hi || k > lo)
        {
            int a = _radPower[m++];
            if (j < hi)
            {
                var p = _network[j++];
                p[0] -= a * (p[0] - c0) / AlphaRadBias;
                p[1] -= a * (p[1] - c1) / AlphaRadBias;
                p[2] -= a * (p[2] - c2) / AlphaRadBias;
            }
            if (k > lo)
            {
                var p = _network[k--];
                p[0] -= a * (p[0] - c0) / AlphaRadBias;
                p[1] -= a * (p[1] - c1) / AlphaRadBias;
                p[2] -= a * (p[2] - c2) / AlphaRadBias;
            }
        }
    }
}
