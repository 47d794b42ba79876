using Zelvora.Engine.Serialization;

namespace Tools.IO;

/// <summary>
/// The closed set of classes the game's object-graph files may hold. Every stored class family
/// adds its registration here, so no caller can read or write before the set is complete.
/// </summary>
internal static class StoredTypes
{
    public static NrbfTypeMap Create()
    {
        var map = new NrbfTypeMap(Zelvora.Boot.GameIdentity.Value.StoredAssemblyName);
        CatalogueRecordTypes.Register(map);
        LockitInfoTypes.Register(map);
        ProgressRecordTypes.Register(map);
        return map;
    }
}
