namespace Velstra.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Velstra tools");
        return 0;
    }
}
