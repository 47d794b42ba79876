using Zelvora.ContentTool.Art;

namespace Zelvora.ContentTool;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "motifs")
        {
            var tiles = new List<PixelCanvas>();
            var seed = 1;
            foreach (var name in Motifs.All.Keys)
            {
                foreach (var size in new[] { 24, 40, 64 })
                {
                    var canvas = Motifs.Paint(name, size, size, seed++);
                    Console.WriteLine($"{name} {size}: {canvas.ColourCount} colours");
                    tiles.Add(canvas);
                }
            }
            File.WriteAllBytes(args[1], ContactSheet.Make(tiles, 6, 2).ToPng());
            return 0;
        }
        return 2;
    }
}
