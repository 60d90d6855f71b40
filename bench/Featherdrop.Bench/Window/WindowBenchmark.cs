namespace Featherdrop.Bench.Window;

public static class WindowBenchmark
{
    public static int Run(string[] args) => args.Length > 0 && args[0] == "demo" ? WindowDemo.Run(args[1..]) : 0;
}
