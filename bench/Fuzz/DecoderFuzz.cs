using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Assets.ThirdParty.BrennGameBasic;
using Engine;
using FrameCore.Resource;
using LuaCore;

namespace Benchmarks.Fuzz;

/// <summary>
/// A mutation fuzz of every decoder that reads outside input: world files, bundles, scripts, path
/// configurations, the server list, preferences, settings, CSV, images, scene files, templates, the
/// App's scripted-input reader and the ContentBuilder's sounds (OGG, WAV). Each decoder starts from valid
/// samples, which are mutated (bits flipped, bytes set to edge values, ranges cut, copied or inserted,
/// JSON members repeated) and fed in for a fixed time. A decoder must end every input in its defined
/// result (accepted, or refused with a logged reason); any other exception that leaves it is counted
/// as an escape and its first input kept. An input that does not return within
/// <see cref="HangSeconds"/> is a hang: it is kept and the fuzz ends with exit 1 at once. For each decoder
/// the slowest input (the longest time to a result) and the most one input allocated are printed, with
/// the process's peak working set so far; an input that allocated over 256 MB is kept as the heaviest. Run: Benchmarks fuzz [--seconds N] [--only NAME] [--seed N].
/// </summary>
internal static class DecoderFuzz
{
    private sealed record Target(string Name, List<byte[]> Seeds, Func<byte[], bool> Decode, Func<Exception, bool> Defined, bool Text);

    /// <summary>Seconds one input may take before it counts as a hang.</summary>
    private const double HangSeconds = 10;

    // The input being decoded and when it started, for the hang watch (another thread).
    private static byte[]? s_current;
    private static string s_currentTarget = "";
    private static long s_startedAt;

    public static int Run(string[] args)
    {
        double seconds = 180;
        string? only = null;
        int seed = 20261227;
        for (int i = 1; i < args.Length - 1; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--only") only = args[++i];
            else if (args[i] == "--seed") seed = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
        }
        string root = RepositoryRoot();
        string scratch = Path.Combine(Path.GetTempPath(), "gamehost-fuzz-" + Environment.ProcessId);
        Directory.CreateDirectory(scratch);
        Log.Handler = new CountingLog();
        Log.InfoEnabled = false;
        Device.PersistentDataPath = scratch;

        int escapes = 0;
        using var hangWatch = new Timer(_ => WatchForHang(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        Console.WriteLine($"{"decoder",-14} {"runs",10} {"accepted",10} {"refused",10} {"escaped",8} {"slowest ms",11} {"most MB",8} {"peak WS MB",11}  escapes by type");
        foreach (var target in Targets(root, scratch))
        {
            if (only is not null && target.Name != only) continue;
            escapes += Fuzz(target, TimeSpan.FromSeconds(seconds), new Random(seed), scratch);
        }
        if (_audioTimeOuts > 0) Console.WriteLine($"audio: {_audioTimeOuts} decodes refused at their time bound (their workers spin on in the background)");
        try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        return escapes == 0 ? 0 : 1;
    }

    private static int Fuzz(Target target, TimeSpan budget, Random random, string scratch)
    {
        long runs = 0, accepted = 0, refused = 0;
        var escapes = new SortedDictionary<string, int>(StringComparer.Ordinal);
        long slowest = 0, most = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < budget)
        {
            byte[] input = Mutate(target.Seeds[random.Next(target.Seeds.Count)], random, target.Text);
            runs++;
            long allocated = GC.GetTotalAllocatedBytes();
            s_currentTarget = target.Name;
            Volatile.Write(ref s_current, input);
            Volatile.Write(ref s_startedAt, Stopwatch.GetTimestamp());
            try
            {
                if (target.Decode(input)) accepted++;
                else refused++;
            }
            catch (Exception e) when (target.Defined(e))
            {
                refused++;
            }
            catch (Exception e)
            {
                string type = e.GetType().Name;
                escapes.TryGetValue(type, out int n);
                escapes[type] = n + 1;
                if (n == 0)
                {
                    string kept = Path.Combine(Path.GetTempPath(), $"fuzz-escape-{target.Name}-{type}.bin");
                    File.WriteAllBytes(kept, input);
                    Console.Error.WriteLine($"{target.Name}: {type}: {e.Message} (input kept as {kept})\n{e.StackTrace}");
                }
            }
            finally
            {
                slowest = Math.Max(slowest, Stopwatch.GetTimestamp() - Volatile.Read(ref s_startedAt));
                Volatile.Write(ref s_current, null);
                long took = GC.GetTotalAllocatedBytes() - allocated;
                if (took > most && took > 256L << 20)
                    File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"fuzz-heaviest-{target.Name}.bin"), input);
                most = Math.Max(most, took);
            }
        }
        int escaped = escapes.Values.Sum();
        double slowestMs = slowest * 1000.0 / Stopwatch.Frequency;
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        Console.WriteLine(FormattableString.Invariant(
            $"{target.Name,-14} {runs,10} {accepted,10} {refused,10} {escaped,8} {slowestMs,11:0.0} {most / 1048576.0,8:0.0} {peak / 1048576.0,11:0}  {string.Join(", ", escapes.Select(p => $"{p.Key} {p.Value}"))}"));
        return escaped;
    }

    // Timer thread: an input that has run past the bound is a hang; the decoder can not be stopped, so the run ends.
    private static void WatchForHang()
    {
        var input = Volatile.Read(ref s_current);
        if (input is null) return;
        double seconds = (Stopwatch.GetTimestamp() - Volatile.Read(ref s_startedAt)) / (double)Stopwatch.Frequency;
        if (seconds < HangSeconds || !ReferenceEquals(input, Volatile.Read(ref s_current))) return;
        string kept = Path.Combine(Path.GetTempPath(), $"fuzz-hang-{s_currentTarget}.bin");
        File.WriteAllBytes(kept, input);
        Console.Error.WriteLine($"{s_currentTarget}: an input did not return within {HangSeconds} s (input kept as {kept}); the fuzz ends.");
        Environment.Exit(1);
    }

    // ---- the decoders, each with its samples and what counts as its defined refusal ----

    private static IEnumerable<Target> Targets(string root, string scratch)
    {
        string package = Path.Combine(root, "src/App/bin/Debug/net10.0/package");
        static bool None(Exception _) => false;

        var world = new WorldGenerator();
        yield return new Target("world", [File.ReadAllBytes(Path.Combine(package, "assets/World/world.bytes")), SmallWorld()],
            bytes => world.deserialize(bytes), None, Text: false);

        var bundles = Directory.GetFiles(Path.Combine(package, "assets/AssetBundles/Android")).Select(File.ReadAllBytes).ToList();
        yield return new Target("bundle", bundles, bytes =>
        {
            var bundle = AssetBundle.LoadFromMemory(bytes, "fuzz");
            if (bundle is null) return false;
            bundle.Unload(true);
            return true;
        }, None, Text: false);

        const string key = LuaSettings.DefaultCipherKey;
        var sources = Directory.GetFiles(Path.Combine(root, "content/lua"), "*.lua", SearchOption.AllDirectories).Select(File.ReadAllText).ToList();
        // The Lua host refuses a named script on exactly these (logged as "Error Reading Config NAME").
        static bool NamedRefusal(Exception e) => e is FormatException or DecoderFallbackException or InvalidDataException;
        yield return new Target("scripts", [.. sources.Take(6).Select(s => LuaScriptCodec.EncodeNamed(s, key)), .. sources.Take(6).Select(s => LuaScriptCodec.EncodeRequired(s, key))],
            bytes =>
            {
                bool required = LuaScriptCodec.DecodeRequired(bytes, key) is not null;
                try { LuaScriptCodec.DecodeNamed(bytes, key); return true; }
                catch (Exception e) when (NamedRefusal(e)) { return required; }
            }, None, Text: false);

        var options = (JsonSerializerOptions)typeof(ResourceManager).GetField("ConfigJson", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        var configs = Directory.GetFiles(Path.Combine(root, "content/assets/Configs"), "*PathConfig.json").Select(File.ReadAllBytes).ToList();
        // The resource manager refuses a path configuration on a JSON error and skips entries without a name.
        yield return new Target("pathconfig", configs, bytes =>
        {
            var entries = JsonSerializer.Deserialize<List<ResourceManager.ObjectPath?>>(Encoding.UTF8.GetString(bytes), options);
            return entries is not null;
        }, e => e is JsonException, Text: true);

        var helper = (LoginServerConfigHelper)Activator.CreateInstance(typeof(LoginServerConfigHelper), nonPublic: true)!;
        var getServerInfo = typeof(LoginServerConfigHelper).GetMethod("GetServerInfo", BindingFlags.NonPublic | BindingFlags.Instance)!;
        yield return new Target("serverlist",
        [
            """{"status":"success","data":[{"serverId":"s1","zhName":"First","pubIp":"10.0.0.1","pubPort":9001,"maintain":false,"areaId":3,"serverOpenDate":1700000000000,"healthy":true}]}"""u8.ToArray(),
            """{"status":"fail","msg":"VERSION_MISMATCH 1.3"}"""u8.ToArray(),
        ], bytes =>
        {
            helper.ClearRecord();
            try { return getServerInfo.Invoke(helper, [Encoding.UTF8.GetString(bytes)]) is null; }
            catch (TargetInvocationException e) { throw e.InnerException!; }
        }, None, Text: true);

        string preferences = Path.Combine(scratch, Preferences.FileName);
        yield return new Target("preferences",
        [
            """{ "a": { "type": "int", "value": "5" }, "b": { "type": "float", "value": "0.5" }, "c": { "type": "string", "value": "x" } }"""u8.ToArray(),
            """{ "n": { "type": "int", "value": 12 } }"""u8.ToArray(),
        ], bytes =>
        {
            File.WriteAllBytes(preferences, bytes);
            Preferences.Unload();
            bool read = Preferences.GetInt("a", -1) != -1 | Preferences.HasKey("n") | Preferences.GetString("c") == "x";
            Preferences.SetInt("after", 1); // every later call must work, whatever the file was
            Preferences.Save();
            return read;
        }, None, Text: true);

        var settingsFiles = Directory.GetFiles(Path.Combine(root, "src/App"), "*.json").Where(f => !f.Contains("runtimeconfig") && !f.Contains("deps")).Select(File.ReadAllBytes).ToList();
        settingsFiles.Add("""{ "net": { "maxFrameBytes": 1024, "connectTimeOutMs": "20" }, "lua": { "maxUnzipBytes": 5 } }"""u8.ToArray());
        yield return new Target("settings", settingsFiles, bytes =>
        {
            var settings = new Settings();
            bool ok = settings.LoadJson(Encoding.UTF8.GetString(bytes), "fuzz");
            _ = settings.GetInt("net.maxFrameBytes", 0) + settings.GetFloat("x", 0) + (settings.GetBool("y", false) ? 1 : 0);
            return ok;
        }, None, Text: true);

        // The reader's own contract: malformed input raises FormatException.
        yield return new Target("csv",
        [
            "id,name,text\n1,a,\"quoted, with comma\"\n2,b,\"multi\nline \"\"cell\"\"\"\n3,,\n"u8.ToArray(),
            "\"\"\n\"a\"\"b\",c\n,,\n"u8.ToArray(),
        ], bytes =>
        {
            var reader = CsvStreamReader.ParseCsvText(Encoding.UTF8.GetString(bytes));
            for (int r = 1; r <= reader.RowCount; r++)
                for (int c = 1; c <= reader.ColCount; c++) _ = reader[r, c];
            return true;
        }, e => e is FormatException, Text: true);

        // Images: the packaged PNGs and a whole JPEG made by hand (the content holds none).
        var images = Directory.GetFiles(Path.Combine(package, "resources"), "*.png", SearchOption.AllDirectories)
            .Select(File.ReadAllBytes).Where(b => b.Length < 64 * 1024).ToList();
        images.Add(SmallJpeg());
        yield return new Target("image", images, bytes => ImageDecoder.Decode(bytes, out _) is not null, None, Text: false);

        var scenes = Directory.GetFiles(Path.Combine(package, "resources"), "*.scene.json", SearchOption.AllDirectories).Select(File.ReadAllBytes).ToList();
        yield return new Target("scene", scenes, bytes => SceneFile.FromJson("Scenes/Fuzz", bytes) is not null, None, Text: true);

        var templates = Directory.GetFiles(Path.Combine(package, "resources"), "*.template.json", SearchOption.AllDirectories).Select(File.ReadAllBytes).ToList();
        yield return new Target("template", templates, bytes => Template.FromJson("Fuzz", bytes) is not null, None, Text: true);

        // The App's reader, from a file as --input gives it, then a second of frames polled.
        string inputFile = Path.Combine(scratch, "input.json");
        yield return new Target("input",
        [
            """{ "frames": [ { "frame": 20, "pointer": [195, 22] }, { "frame": 25, "buttons": 1 }, { "frame": 27, "buttons": 0 }, { "frame": 30, "wheel": [0, -1] } ] }"""u8.ToArray(),
            """{ "frames": [ { "frame": 1, "keys": ["Return", "A"] }, { "frame": 2, "text": "héllo" }, { "frame": 3, "keys": [] } ] }"""u8.ToArray(),
        ], bytes =>
        {
            File.WriteAllBytes(inputFile, bytes);
            var script = App.InputScripts.Load(inputFile);
            if (script is null) return false;
            for (int frame = 0; frame < 60; frame++) script.Poll();
            return true;
        }, None, Text: true);
        foreach (var target in AudioTargets(root)) yield return target;
    }

    // The ContentBuilder's sound decoding. Its page check refuses nearly every mutant of an OGG at once,
    // so half the OGG mutants have their pages' checksums made right again, and the decoders behind the
    // check get damaged streams too; those must end in a clip or a refusal within the time bound.
    private static IEnumerable<Target> AudioTargets(string root)
    {
        var sounds = Directory.GetFiles(Path.Combine(root, "content/audio"), "*", SearchOption.AllDirectories).Where(ContentBuilder.AudioDecoder.IsSound).Order(StringComparer.Ordinal).ToList();
        var bound = TimeSpan.FromSeconds(2);
        var resealing = new Random(7);
        yield return new Target("ogg", sounds.Where(f => f.EndsWith(".ogg", StringComparison.Ordinal)).Select(File.ReadAllBytes).ToList(), bytes =>
        {
            if (resealing.Next(2) == 0) Reseal(bytes);
            return ContentBuilder.AudioDecoder.Decode("fuzz.ogg", bytes, out string error, bound) is not null || CountTimeOut(error);
        }, _ => false, Text: false);
        yield return new Target("wav", sounds.Where(f => f.EndsWith(".wav", StringComparison.Ordinal)).Select(File.ReadAllBytes).ToList(),
            bytes => ContentBuilder.AudioDecoder.Decode("fuzz.wav", bytes, out string error, bound) is not null || CountTimeOut(error), _ => false, Text: false);
    }

    /// <summary>Decodes the fuzz abandoned at the time bound (their workers spin on in the background).</summary>
    private static int _audioTimeOuts;

    private static bool CountTimeOut(string error)
    {
        if (error.StartsWith("decoding did not end within", StringComparison.Ordinal) && Interlocked.Increment(ref _audioTimeOuts) % 10 == 1)
            Console.Error.WriteLine($"audio: {_audioTimeOuts} decodes abandoned at their time bound so far");
        return false;
    }

    // Recomputes the checksum of every page whose structure still holds, front to back.
    private static void Reseal(byte[] bytes)
    {
        int at = 0;
        while (bytes.Length - at >= 27 && bytes.AsSpan(at, 4).SequenceEqual("OggS"u8))
        {
            int segments = bytes[at + 26];
            if (bytes.Length - at < 27 + segments) return;
            int length = 27 + segments;
            for (int i = 0; i < segments; i++) length += bytes[at + 27 + i];
            if (bytes.Length - at < length) return;
            BitConverter.TryWriteBytes(bytes.AsSpan(at + 22, 4), ContentBuilder.OggPages.Crc(bytes.AsSpan(at, length)));
            at += length;
        }
    }

    // One grey block, baseline: quantisation all ones, one Huffman code each for "no change" and "end of block".
    private static byte[] SmallJpeg() =>
    [
        0xFF, 0xD8,
        0xFF, 0xDB, 0x00, 0x43, 0x00, .. Enumerable.Repeat((byte)1, 64),
        0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x08, 0x00, 0x08, 0x01, 0x01, 0x11, 0x00,
        0xFF, 0xC4, 0x00, 0x14, 0x00, 0x01, .. new byte[15], 0x00,
        0xFF, 0xC4, 0x00, 0x14, 0x10, 0x01, .. new byte[15], 0x00,
        0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00,
        0x3F,
        0xFF, 0xD9,
    ];

    private static byte[] SmallWorld()
    {
        var w = new WorldGenerator();
        w.deserialize(MinimalWorldFile());
        return w.serialize() ?? MinimalWorldFile();
    }

    // A 3 x 2 world: header, planes of zeros, no towers.
    private static byte[] MinimalWorldFile()
    {
        var bytes = new List<byte>();
        foreach (int v in new[] { 3, 2, 0, 100, 10 }) bytes.AddRange(BitConverter.GetBytes(v));
        bytes.AddRange(new byte[6 * 2 + 6 + 6 * 2 + 2 + 6 + 2 * 2 + 2]);
        return bytes.ToArray();
    }

    // ---- mutations ----

    private static readonly byte[] EdgeBytes = [0x00, 0x01, 0x7F, 0x80, 0xFF, (byte)'"', (byte)',', (byte)'{', (byte)'}', (byte)'\n'];
    private static readonly int[] EdgeInts = [0, -1, 1, int.MaxValue, int.MinValue, 0x40000000, 0x7FFF, 0x8000, 0xFFFF, 65536];

    private static byte[] Mutate(byte[] seed, Random random, bool text)
    {
        var bytes = new List<byte>(seed);
        int steps = 1 + random.Next(4);
        for (int s = 0; s < steps; s++)
        {
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(text ? 9 : 8))
            {
                case 0 when bytes.Count > 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1 when bytes.Count > 0: bytes[at] = EdgeBytes[random.Next(EdgeBytes.Length)]; break;
                case 2 when bytes.Count >= 4:
                    at = Math.Min(at, bytes.Count - 4) & ~3;
                    var edge = BitConverter.GetBytes(EdgeInts[random.Next(EdgeInts.Length)]);
                    for (int i = 0; i < 4; i++) bytes[at + i] = edge[i];
                    break;
                case 3: bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(16))); break;
                case 4: bytes.InsertRange(at, Enumerable.Range(0, 1 + random.Next(8)).Select(_ => (byte)random.Next(256))); break;
                case 5 when bytes.Count > 0:
                    int length = Math.Min(bytes.Count - at, 1 + random.Next(64));
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                case 6: bytes.RemoveRange(at, bytes.Count - at); break;
                case 7 when bytes.Count > 0: bytes.Reverse(at, Math.Min(bytes.Count - at, 2 + random.Next(6))); break;
                case 8: RepeatMember(bytes, random); break;
            }
        }
        return bytes.ToArray();
    }

    // Copies a `"name": value,` stretch right after itself, so the object holds that member twice.
    private static void RepeatMember(List<byte> bytes, Random random)
    {
        var quotes = new List<int>();
        for (int i = 0; i < bytes.Count; i++) if (bytes[i] == '"') quotes.Add(i);
        if (quotes.Count == 0) return;
        int start = quotes[random.Next(quotes.Count)];
        int comma = bytes.IndexOf((byte)',', start);
        if (comma < 0) return;
        bytes.InsertRange(comma + 1, bytes.GetRange(start, comma + 1 - start));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Run the fuzz from inside the repository: GameHost.sln was not found above " + AppContext.BaseDirectory);
    }

    private sealed class CountingLog : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }
}
