namespace Zelvora;

public static class Program
{
    public static int Main(string[] args)
    {
        Boot.GameBoot.SceneRegistrations.Add(Showcase.ShowcaseScenes.Register);
        return Boot.GameBoot.Run(args);
    }
}
