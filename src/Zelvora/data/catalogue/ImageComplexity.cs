/// <summary>How hard a picture is, by its size class (see <c>ImageProgressData.GetComplexity</c>).</summary>
public enum ImageComplexity
{
    supereasy = 0,
    easy = 1,
    midi = 2,
    hard = 3,
}
