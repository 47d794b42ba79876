// Writes reference streams with the .NET object-graph serializer: a legacy progress save and a
// catalogue-shaped graph. Run: dotnet run --project tools/NrbfFixtureGen -- <output folder>
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

public static class Program
{
    public static int Main(string[] args)
    {
        // Without an argument the streams go to the current directory.
        var outDir = args.Length > 0 ? args[0] : ".";
        Directory.CreateDirectory(outDir);
        Write(Path.Combine(outDir, "dotnet-legacy-progress.bin"), Fixtures.LegacyProgress(), null);
        // Only this graph uses the old classes, so only it needs the renaming binder; null
        // elsewhere keeps the formatter's default names.
        Write(Path.Combine(outDir, "dotnet-legacy-progress-old.bin"), Fixtures.LegacyProgressOld(), new OldNames());
        Write(Path.Combine(outDir, "dotnet-catalogue.bin"), Fixtures.Catalogue(), null);
        Write(Path.Combine(outDir, "dotnet-servers.bin"), Fixtures.Servers(), null);
        return 0;
    }

    private static void Write(string path, object graph, SerializationBinder binder)
    {
        var formatter = new BinaryFormatter();
        if (binder != null) formatter.Binder = binder;
        // Replaces an existing file. The length printed below is read while the stream is still
        // open.
        using var file = File.Create(path);
        formatter.Serialize(file, graph);
        Console.WriteLine($"{path}: {file.Length} bytes");
    }

    /// <summary>Stores the older record classes under the names the current ones use.</summary>
    private sealed class OldNames : SerializationBinder
    {
        /// <summary>
        /// A null result leaves the default name in place, so types that match nothing here are
        /// written unchanged.
        /// </summary>
        public override void BindToName(Type serializedType, out string assemblyName, out string typeName)
        {
            assemblyName = null;
            typeName = serializedType == typeof(OldImageProgressData) ? "ImageProgressData"
                : serializedType == typeof(OldLibraryProgressData) ? "LibraryProgressData"
                : null;
            // The dictionary's full name embeds its value type. Without this replacement the
            // stream would still mention OldImageProgressData inside the generic argument.
            if (typeName == null && serializedType.IsGenericType)
                typeName = serializedType.FullName!.Replace(typeof(OldImageProgressData).FullName!, "ImageProgressData");
        }

        /// <summary>
        /// The binder serves writing only, so reading with it is refused.
        /// </summary>
        public override Type BindToType(string assemblyName, string typeName) => throw new NotSupportedException();
    }
}

