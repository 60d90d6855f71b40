namespace Featherdrop.Bench;

public static class Program
{
    public static int Main(string[] args) =>
        args.Length > 0 && args[0] == "window" ? Window.WindowBenchmark.Run(args[1..]) : 0;
}
