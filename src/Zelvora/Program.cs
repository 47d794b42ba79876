namespace Zelvora;

public static class Program
{
    public static int Main(string[] args)
    {
        // Once a process, even when a test runs the program's entry more than once.
        Action<Engine.EngineLoop> showcase = Showcase.ShowcaseScenes.Register;
        if (!Boot.GameBoot.SceneRegistrations.Contains(showcase)) Boot.GameBoot.SceneRegistrations.Add(showcase);
        return Boot.GameBoot.Run(args);
    }
}
