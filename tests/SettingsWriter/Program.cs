using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Storage;

namespace Featherdrop.SettingsWriter;

/// <summary>
/// Writes stored settings in a loop until it is killed. Each round sets "counter" to the
/// round number, then "mirror" to the same number as text, then a large "padding" value so a
/// write takes long enough for a kill to land inside it; after the round it prints the number.
/// Whatever the moment of the kill, the file must hold counter = n with mirror n or n − 1.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Featherdrop.SettingsWriter <data folder>");
            return 2;
        }
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        var store = new SettingsStore(args[0], log);
        var padding = new string('x', 1024 * 1024);
        for (var round = store.GetInt("counter") + 1; ; round++)
        {
            store.SetInt("counter", round);
            store.SetString("mirror", round.ToString(System.Globalization.CultureInfo.InvariantCulture));
            store.SetString("padding", $"{round}:{padding}");
            Console.Out.WriteLine(round);
            Console.Out.Flush();
        }
    }
}
