/// <summary>The daily calendar. Placeholder until the library order and daily calendar are built.</summary>
public class DailyLibrary
{
}
