/// <summary>Sets up a skinnable element right after it is added (type and target), before it starts.</summary>
public static class SkinElementSetup
{
    public static T Configure<T>(this T element, ChangeableElementType type, Action<T> target) where T : BaseSkinChangeableElement
    {
        element._changeableElementType = type;
        target(element);
        return element;
    }
}
