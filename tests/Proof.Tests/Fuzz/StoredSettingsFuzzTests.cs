using CsCheck;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Storage;
using Featherdrop.Proof.Tests.Support;

namespace Featherdrop.Proof.Tests.Fuzz;

/// <summary>
/// Whatever a stored settings file holds, opening the store throws nothing, writes only inside
/// its folder, loses neither the file (a damaged one is kept aside byte for byte) nor a change
/// made after, and says each problem in one line.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class StoredSettingsFuzzTests
{
    private static readonly Gen<(string, string)> Member = Gen.Select(
        Gen.OneOf(Hostile.Pick("level", "coins", "hat", "version", "crossdate", "probe"), Hostile.NastyString),
        Hostile.JsonValue);

    private static readonly Gen<byte[]> Content = Gen.OneOf(
        Hostile.Damaged(Hostile.Object(Member)),
        Hostile.Damaged(Hostile.JsonValue),
        Gen.Byte.Array[0, 64],
        Hostile.Object(Member).Select(System.Text.Encoding.UTF8.GetBytes),
        Hostile.Object(Member).Select(text => (byte[])[0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(text)]));

    [Fact]
    public void Any_stored_file_opens_keeps_its_bytes_or_values_and_takes_the_next_change() =>
        Content.Sample(bytes =>
        {
            using var scratch = new ScratchFolder();
            var folder = Path.Combine(scratch.Path, "data");
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, SettingsStore.DefaultFileName);
            File.WriteAllBytes(file, bytes);

            var memory = new MemoryLogSink();
            var log = new Log();
            log.AddSink(memory);
            var store = new SettingsStore(folder, log);
            var before = Snapshot(store, bytes);
            store.SetInt("probe", 41);
            store.SetString("probe-text", "after");
            store.Dispose();

            if (store.MovedAsidePath is { } aside)
                Assert.Equal(bytes, File.ReadAllBytes(aside));
            else
                // A kept file says only of a number too big for an integer, which is read as the nearest one.
                Assert.True(memory.Entries.All(e => e.Level == LogLevel.Info || (e.Level == LogLevel.Warning && e.Message.Contains("past the integer range"))),
                    "a file kept in place was reported as damaged");

            var again = new SettingsStore(folder, log);
            Assert.Equal(41, again.GetInt("probe"));
            Assert.Equal("after", again.GetString("probe-text"));
            foreach (var (key, value) in before)
                if (key is not ("probe" or "probe-text")) Assert.Equal(value, Read(again, key, value));

            // Nothing beside the folder; inside it only the store and what was moved aside.
            Assert.All(scratch.Files(), f => Assert.Matches(@"^data[/\\]settings\.json(\.corrupt-[0-9TZ-]+)?$", f));
        }, iter: ProofScale.FuzzCases, threads: Environment.ProcessorCount / 2);

    /// <summary>The values read from a file that was kept; none when it was moved aside.</summary>
    private static List<(string Key, object Value)> Snapshot(SettingsStore store, byte[] bytes)
    {
        var list = new List<(string, object)>();
        if (store.MovedAsidePath is not null) return list;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(bytes.AsSpan().StartsWith((byte[])[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) return list;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                object value = p.Value.ValueKind == System.Text.Json.JsonValueKind.String ? store.GetString(p.Name) : store.GetInt(p.Name);
                list.Add((p.Name, value));
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException) { }
        return list;
    }

    private static object Read(SettingsStore store, string key, object like) =>
        like is string ? store.GetString(key) : store.GetInt(key);
}
