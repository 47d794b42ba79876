/// <summary>The ads manager. Placeholder until the ads services are built.</summary>
public class AdsManager
{
}
