namespace Zelvora;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Zelvora");
        return 0;
    }
}
