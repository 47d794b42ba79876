// Mono entry point: the same graphs written by Mono's serializer, which the old game builds used.
// Build and run: mcs -out:/tmp/Assembly-CSharp.exe ../Fixtures.cs MonoMain.cs && mono /tmp/Assembly-CSharp.exe <out>
using System;
using System.IO;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

public static class MonoMain
{
    public static int Main(string[] args)
    {
        // Falls back to the current directory when no folder is given.
        string outDir = args.Length > 0 ? args[0] : ".";
        Directory.CreateDirectory(outDir);
        Write(Path.Combine(outDir, "mono-legacy-progress.bin"), Fixtures.LegacyProgress());
        // The old record classes need the binder to appear under the current names; the other
        // graphs go through the overload without one.
        Write(Path.Combine(outDir, "mono-legacy-progress-old.bin"), Fixtures.LegacyProgressOld(), new OldNames());
        Write(Path.Combine(outDir, "mono-catalogue.bin"), Fixtures.Catalogue());
        Write(Path.Combine(outDir, "mono-servers.bin"), Fixtures.Servers());
        return 0;
    }

    /// <summary>
    /// Passes a null binder, which leaves the formatter's own naming in force.
    /// </summary>
    private static void Write(string path, object graph)
    {
        Write(path, graph, null);
    }

    private static void Write(string path, object graph, SerializationBinder binder)
    {
        // An existing file is overwritten, and the block closes it once its length has been
        // printed.
        using (FileStream file = File.Create(path))
        {
            BinaryFormatter formatter = new BinaryFormatter();
            if (binder != null) formatter.Binder = binder;
            formatter.Serialize(file, graph);
            Console.WriteLine(path + ": " + file.Length + " bytes");
        }
    }

    /// <summary>Stores the older record classes under the names the current ones use.</summary>
    private sealed class OldNames : SerializationBinder
    {
        /// <summary>
        /// Null means no override. The assembly name is never overridden, so the stream carries the
        /// name the program was built under, which the build command sets to Assembly-CSharp.
        /// </summary>
        public override void BindToName(Type serializedType, out string assemblyName, out string typeName)
        {
            assemblyName = null;
            typeName = serializedType == typeof(OldImageProgressData) ? "ImageProgressData"
                : serializedType == typeof(OldLibraryProgressData) ? "LibraryProgressData"
                : null;
            // The value type also occurs inside the dictionary's generic name and has to be
            // renamed there too, or the old class name would remain in the stream.
            if (typeName == null && serializedType.IsGenericType)
                typeName = serializedType.FullName.Replace(typeof(OldImageProgressData).FullName, "ImageProgressData");
        }

        /// <summary>
        /// Used for writing only; reading through it throws.
        /// </summary>
        public override Type BindToType(string assemblyName, string typeName)
        {
            throw new NotSupportedException();
        }
    }
}
