using Zelvora.Engine.Serialization;

/// <summary>
/// The progress classes as old single saves name them. Nothing writes such a save any more; the
/// names stay so that the one left by an earlier release reads at the next start.
/// </summary>
public static class ProgressRecordTypes
{
    public static NrbfTypeMap Register(NrbfTypeMap map) => map
        .Register<LibraryProgressData>("LibraryProgressData")
        .Register<ImageProgressData>("ImageProgressData")
        .Register<StampsAmount>("StampsAmount")
        .Register<ZoneStamps>("ZoneStamps");
}
