using Zelvora.Engine.Scene;

namespace TessorTools;

/// <summary>Marks a developer object: it is hidden as soon as it is made, with everything under it.</summary>
public class DevElement : Component
{
    public bool _dev = true;
    public bool _promo;

    protected override void Awake() => Owner.SetActive(false);
}
