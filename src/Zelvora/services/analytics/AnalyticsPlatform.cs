/// <summary>An analytics target: one service behind the front end.</summary>
public abstract class AnalyticsPlatform
{
    public abstract void Init();

    public abstract void SendEvent(string name);

    public abstract void SendEvent(string name, Dictionary<string, object?> parameters);
}
