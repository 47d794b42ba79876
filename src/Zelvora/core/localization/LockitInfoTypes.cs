using Zelvora.Engine.Serialization;

/// <summary>The translation table as the download cache's object-graph files name it; fixed for good.</summary>
public static class LockitInfoTypes
{
    public static NrbfTypeMap Register(NrbfTypeMap map) => map.Register<LockitInfo>("LockitInfo");
}
