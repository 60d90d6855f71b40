/*
 * Runs the server from the command line: it parses the options, checks the folder, starts the
 * host, optionally writes the sample files, then waits on one completion source until something
 * asks it to stop. Ctrl+C, process exit, the host's own stopping and the end of a watched process
 * all complete that source. The exit code is 0 after a normal stop or the help text, and 2 when
 * Fail reports a problem.
 */
using System.Globalization;
using Featherdrop.StudioServer;

// dotnet run --project tools/StudioServer -- --root DIR [--port N] [--cert-dir DIR] [--sample [IDENTIFIER]]
string? root = null;
string? certificates = null;
string? sample = null;
var port = 0;
// Zero means no process to watch, so --exit-with refuses it.
var parent = 0;
for (var i = 0; i < args.Length; i++)
{
    // Advances i past the value it takes. An option name is left for the loop: in "--sample --port
    // 80" the sample gets its default identifier and --port is still read.
    string? Value() => i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
    switch (args[i])
    {
        case "--root": root = Value(); break;
        case "--cert-dir": certificates = Value(); break;
        case "--sample": sample = Value() ?? SampleCatalogue.DefaultIdentifier; break;
        case "--port":
            // NumberStyles.None refuses signs and spaces, so only the upper limit needs a check; a
            // missing value fails too.
            if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                return Fail("--port needs a number from 0 to 65535 (0 picks a free port).");
            break;
        case "--exit-with":
            // A test runner's process: the server ends with it, even when the runner is killed.
            if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out parent) || parent == 0)
                return Fail("--exit-with needs a process id.");
            break;
        case "--help" or "-h":
            Console.WriteLine("Usage: StudioServer --root DIR [--port N] [--cert-dir DIR] [--sample [IDENTIFIER]] [--exit-with PID]");
            Console.WriteLine($"Faults per path: {FaultRules.FileName} in DIR, or ?fault=NAME[:N]; names: {string.Join(", ", Fault.KnownNames)}.");
            return 0;
        default: return Fail($"Unknown argument '{args[i]}' (see --help).");
    }
}
if (string.IsNullOrWhiteSpace(root)) return Fail("--root DIR is required: the folder to serve.");
// Only a sample run may create the folder; otherwise a mistyped path is reported below.
if (sample is not null) Directory.CreateDirectory(root);
if (!Directory.Exists(root)) return Fail($"The folder to serve does not exist: {Path.GetFullPath(root)}");

StudioServerHost server;
try
{
    server = await StudioServerHost.StartAsync(new StudioServerOptions
    {
        Root = root,
        Port = port,
        CertificateFolder = certificates ?? StudioServerOptions.DefaultCertificateFolder,
        Log = line => Console.WriteLine(line),
    });
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or InvalidOperationException)
{
    return Fail($"The server cannot start: {e.Message}");
}
await using (server)
{
    if (sample is not null)
    {
        // Written after the start because the catalogue holds absolute links, and with port 0 the
        // real port is known only then.
        SampleCatalogue.WriteTo(server.Root, server.BaseAddress, sample);
        SampleTrailer.WriteTo(server.Root);
        Console.WriteLine($"Wrote the sample catalogue for {sample} into {server.Root}.");
    }
    Console.WriteLine($"Studio server listening on {server.BaseAddress.AbsoluteUri.TrimEnd('/')}");
    Console.WriteLine($"Serving {server.Root}; trust certificate {server.CertificateFile}");
    Console.WriteLine("Press Ctrl+C to stop.");
    var stop = new TaskCompletionSource();
    // Cancelling the default action keeps the process alive long enough to dispose the server.
    // TrySetResult lets a second stop signal pass without an exception.
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
    AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
    // The host takes SIGTERM for itself: without this the process would stay after it stopped serving.
    server.Stopping.Register(() => stop.TrySetResult());
    if (parent != 0) _ = WatchParent(parent, stop);
    await stop.Task;
}
return 0;

static async Task WatchParent(int id, TaskCompletionSource stop)
{
    while (true)
    {
        try
        {
            // GetProcessById throws ArgumentException when no such process runs, which counts as
            // ended. Checking every 500 ms means the stop can lag by about half a second.
            using var process = System.Diagnostics.Process.GetProcessById(id);
            if (process.HasExited) break;
        }
        catch (ArgumentException) { break; }
        await Task.Delay(500);
    }
    stop.TrySetResult();
}

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 2;
}
