/// <summary>The skins of the UI; the skin A/B setting of the application state stores one.</summary>
public enum SkinType
{
    blue = 0,
    wood = 1,
}
