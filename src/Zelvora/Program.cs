/*
 * Hands the arguments to GameBoot.Run and exits with its code.
 */
namespace Zelvora;

public static class Program
{
    public static int Main(string[] args) => Boot.GameBoot.Run(args);
}
