/// <summary>Where a picture was started from; the member names travel to analytics as written.</summary>
public enum LevelStartSource
{
    library = 0,
    my_works = 1,
    win = 2,
    gdpr = 3,
    camera = 4,
    daily = 5,
}
