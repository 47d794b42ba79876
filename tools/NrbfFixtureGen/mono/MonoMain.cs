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
        string outDir = args.Length > 0 ? args[0] : ".";
        Directory.CreateDirectory(outDir);
        Write(Path.Combine(outDir, "mono-legacy-progress.bin"), Fixtures.LegacyProgress());
        Write(Path.Combine(outDir, "mono-catalogue.bin"), Fixtures.Catalogue());
        Write(Path.Combine(outDir, "mono-servers.bin"), Fixtures.Servers());
        return 0;
    }

    private static void Write(string path, object graph)
    {
        using (FileStream file = File.Create(path))
        {
            new BinaryFormatter().Serialize(file, graph);
            Console.WriteLine(path + ": " + file.Length + " bytes");
        }
    }
}
