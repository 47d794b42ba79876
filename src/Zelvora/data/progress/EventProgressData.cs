/// <summary>
/// An event with the progress record of each of its pictures, in event order. The records are the
/// stores' own, so the counts follow the game as it paints into them.
/// </summary>
public class EventProgressData
{
    public EventProgressData(EventInfo eventInfo, List<ImageProgressData> list)
    {
        EventInfo = eventInfo;
        List = list;
    }

    public EventInfo EventInfo { get; }

    public List<ImageProgressData> List { get; }

    /// <summary>Pictures started or finished (a finished one counts even without its started flag).</summary>
    public int Started => List.Count(r => r.Started || r.Finished);

    public int Finished => List.Count(r => r.Finished);

    public int ImagesCount => List.Count;
}
