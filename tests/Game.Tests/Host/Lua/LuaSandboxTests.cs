/*
 * Runs snippets in real Lua interpreters and checks what a script can reach and what it is
 * refused. Most tests share one path: the snippet wraps the tried expression in pcall and leaves
 * its outcome in Lua globals, which the C# side then reads back. A test either builds its own
 * LuaEnv, with or without TestBindings.Exposures, or calls Host() and works on the Env of the base
 * class. Refusals that are logged rather than raised are looked up through Messages. SandboxProbe
 * supplies the reflection objects, the delegate and the throwing method that the expressions aim
 * at.
 */
using System.Reflection;
using Engine;
using LogType = Engine.LogType;
using LuaCore;

namespace Game.Tests.Host.Lua;

/// <summary>Attempts, from real Lua, to get past the binding to .NET types, files, processes or the VM itself.</summary>
public class LuaSandboxTests : LuaTestBase
{
    /// <summary>
    /// Spells out the namespace and name of SandboxProbe as Lua walks them from CS. It must be a
    /// constant to be joined into attribute arguments, and since the compiler does not check it, a
    /// rename of the class or namespace has to be repeated here.
    /// </summary>
    private const string ProbePath = "CS.Game.Tests.Host.Lua.SandboxProbe";

    /// <summary>
    /// Each expression has to raise, because an answer of nil would leave ok true and fail the
    /// case. In the last two, pcall returns false and the exception, select(2, ...) picks the
    /// exception, and its TargetSite is the reflection object being tried.
    /// </summary>
    [Theory]
    [InlineData("CS.NetworkManager.LuaListenerFactory.Method")]
    [InlineData("CS.NetworkManager.LuaListenerFactory.Target")]
    [InlineData("CS.NetworkManager.LuaListenerFactory:GetInvocationList()")]
    [InlineData("CS.NetworkManager.LuaListenerFactory:DynamicInvoke(nil)")]
    [InlineData("CS.Engine.SceneObject('x'):GetType()")]
    [InlineData("CS.Engine.SceneObject('x').Transform:GetType()")]
    [InlineData("CS.Engine.SceneObject('x')['GetType'](CS.Engine.SceneObject('x'))")]
    [InlineData("CS.Engine.SceneObject.UnderlyingSystemType")]
    [InlineData(ProbePath + ".Kind.Assembly")]
    [InlineData(ProbePath + ".Kind:GetMethod('Delete')")]
    [InlineData(ProbePath + ".Kind.TypeHandle")]
    [InlineData(ProbePath + ".Member.DeclaringType")]
    [InlineData(ProbePath + ".Library:GetType('System.IO.File')")]
    [InlineData(ProbePath + ".Library.Location")]
    [InlineData(ProbePath + ".Callback.Method.DeclaringType")]
    [InlineData("select(2, pcall(" + ProbePath + ".Fail)).TargetSite.DeclaringType")]
    [InlineData("select(2, pcall(" + ProbePath + ".Fail)).TargetSite.Name")]
    public void Objects_of_reflection_answer_no_member(string expression)
    {
        // Gives the factory cases a real delegate to index. Were the property null, Lua would
        // raise on indexing nil and the cases would prove nothing about delegates.
        NetworkManager.LuaListenerFactory = _ => null;
        using var env = new LuaEnv(TestBindings.Exposures);
        env.DoString($"ok, got = pcall(function() return {expression} end)", "chunk");
        // The pattern matches only a real false, so a chunk that never ran and left ok as nil
        // fails here too.
        Assert.True(env.GetGlobal("ok") is false, $"{expression} gave {env.GetGlobal("got")}");
    }

    /// <summary>
    /// The counterpart of the refusals above: ordinary members still answer, a delegate can be
    /// called though its members are closed, and a Type still converts to text.
    /// </summary>
    [Fact]
    public void Objects_outside_reflection_keep_their_members_and_delegates_stay_callable()
    {
        using var env = new LuaEnv(TestBindings.Exposures);
        // With two dollar signs only doubled braces interpolate, so single braces would reach Lua
        // as they stand.
        env.DoString($$"""
            local obj = CS.Engine.SceneObject('kept')
            name, parentless = obj.Name, obj.Transform.Parent == nil
            called = {{ProbePath}}.Callback(20)
            text = tostring({{ProbePath}}.Kind)
            ok, message = pcall({{ProbePath}}.Fail)
            """, "chunk");
        Assert.Equal("kept", env.GetGlobal("name"));
        Assert.Equal(true, env.GetGlobal("parentless"));
        // Callback adds one, so 20 comes back as 21. The conversion accepts whichever numeric type
        // the global is returned as.
        Assert.Equal(21L, Convert.ToInt64(env.GetGlobal("called")));
        Assert.Contains("System.IO.File", (string)env.GetGlobal("text")!);
        Assert.Equal(false, env.GetGlobal("ok"));
    }

    /// <summary>
    /// Both routes reach a Dispose while the interpreter is still executing the calling script, by
    /// way of the environment itself and by way of its module.
    /// </summary>
    [Theory]
    [InlineData("CS.LuaCore.LuaModule.Instance:GetLuaEnv():Dispose()")]
    [InlineData("CS.LuaCore.LuaModule.Instance:Dispose()")]
    public void A_script_can_not_dispose_of_the_interpreter_it_runs_on(string call)
    {
        var host = Host();
        // Held in a local so that the same interpreter can be examined after the host is disposed.
        var env = Env;
        // Lua needs no separator between the two statements. A value of 2 in after shows that the
        // script carried on past the call, so the refusal is logged and not raised.
        env.DoString(call + " after = 1 + 1", "chunk");
        Assert.False(env.IsDisposed);
        Assert.Equal(2L, Convert.ToInt64(env.GetGlobal("after")));
        Assert.Contains(Messages(LogType.Error), m => m.Contains("can not be disposed of from inside a Lua call"));

        // The refusal applies only during a Lua call; once the script has returned, disposal from
        // C# must still take effect.
        host.Dispose();
        env.Dispose();
        Assert.True(env.IsDisposed);
    }

    [Fact]
    public void Scripts_do_not_see_or_rewrite_the_metatables_of_objects_and_classes()
    {
        using var env = new LuaEnv();
        // With getmetatable answering nil, the attempt to write into cache raises and poisoned is
        // false. A second object then shows its own name, not a planted one. The metatables of
        // strings and of the script's own tables stay visible, and as tableMeta is set last, its
        // value also proves that the chunk ran to its end.
        env.DoString("""
            local obj = CS.Engine.SceneObject('kept')
            objectMeta = getmetatable(obj)
            classMeta = getmetatable(CS.Engine.SceneObject)
            poisoned = pcall(function() getmetatable(obj).cache.Name = 'poisoned' end)
            name = CS.Engine.SceneObject('other').Name
            stringIndex = getmetatable('').__index == string
            local mt = {}
            tableMeta = getmetatable(setmetatable({}, mt)) == mt
            """, "chunk");
        Assert.Null(env.GetGlobal("objectMeta"));
        Assert.Null(env.GetGlobal("classMeta"));
        Assert.Equal(false, env.GetGlobal("poisoned"));
        Assert.Equal("other", env.GetGlobal("name"));
        Assert.Equal(true, env.GetGlobal("stringIndex"));
        Assert.Equal(true, env.GetGlobal("tableMeta"));
    }

    /// <summary>
    /// A name must evaluate to nil without raising. For a dotted name this also requires the tables
    /// before the last dot to exist: debug.getregistry would raise, and fail on ok, if debug itself
    /// were gone. The package.loaded entries cover the second way to the same libraries.
    /// </summary>
    [Theory]
    [InlineData("io")]
    [InlineData("package.loaded.io")]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("os.getenv")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.tmpname")]
    [InlineData("os.setlocale")]
    [InlineData("package.loaded.os.exit")]
    [InlineData("dofile")]
    [InlineData("loadfile")]
    [InlineData("package.loadlib")]
    [InlineData("package.searchpath")]
    [InlineData("luanet")]
    [InlineData("package.loaded.luanet")]
    [InlineData("CLRPackage")]
    [InlineData("each")]
    [InlineData("make_object")]
    [InlineData("free_object")]
    [InlineData("get_object_member")]
    [InlineData("import_type")]
    [InlineData("load_assembly")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.getmetatable")]
    [InlineData("debug.setmetatable")]
    [InlineData("debug.getupvalue")]
    [InlineData("debug.setupvalue")]
    [InlineData("debug.upvaluejoin")]
    [InlineData("debug.sethook")]
    [InlineData("debug.getlocal")]
    [InlineData("package.loaded.debug.getregistry")]
    public void Neither_the_game_interpreter_nor_a_bare_one_offers(string name)
    {
        Host();
        using var bare = new LuaEnv();
        foreach (var env in new[] { Env, bare })
        {
            env.DoString($"ok, got = pcall(function() return {name} end)", "chunk");
            Assert.Equal(true, env.GetGlobal("ok"));
            Assert.Null(env.GetGlobal("got"));
        }
        // Asked of the bare interpreter alone, outside the loop over both.
        bare.DoString("bareImport = import", "chunk");
        Assert.Null(bare.GetGlobal("bareImport"));
    }

    [Fact]
    public void The_clock_dates_and_collector_stay()
    {
        using var env = new LuaEnv();
        // The exclamation mark asks for UTC, so time 0 falls in 1970 in every time zone. Without
        // it, zones west of Greenwich would give 1969.
        env.DoString("""
            year = os.date('!*t', 0).year
            span = os.difftime(os.time(), os.time() - 5)
            clocked = os.clock() >= 0
            collectgarbage('collect')
            counted = collectgarbage('count') > 0
            traced = debug.traceback('here'):find('stack traceback') ~= nil
            """, "chunk");
        Assert.Equal(1970L, Convert.ToInt64(env.GetGlobal("year")));
        Assert.Equal(5.0, Convert.ToDouble(env.GetGlobal("span")));
        Assert.Equal(true, env.GetGlobal("clocked"));
        Assert.Equal(true, env.GetGlobal("counted"));
        Assert.Equal(true, env.GetGlobal("traced"));
    }

    /// <summary>
    /// The verbatim string keeps its doubled backslashes, and Lua's quoted string then reads each
    /// pair as one, so the name require receives has single backslashes.
    /// </summary>
    [Theory]
    [InlineData("/etc/hostname")]
    [InlineData("../../../../../../etc/hostname")]
    [InlineData(@"..\\..\\etc\\hostname")]
    [InlineData("persistent.evil")]
    public void Require_finds_no_file_outside_the_packaged_scripts(string name)
    {
        Directory.CreateDirectory(Device.PersistentDataPath);
        // Puts a real script in the persistent folder that leaves a mark when run. A nil pwned
        // then means it was not executed, and not merely that there was nothing to find.
        File.WriteAllText(Path.Combine(Device.PersistentDataPath, "evil.lua"), "pwned = true return 1");
        Host();
        Env.DoString($"ok, message = pcall(require, '{name}')", "chunk");
        Assert.Equal(false, Global("ok"));
        Assert.Contains("not found", (string)Global("message")!);
        Assert.Null(Global("pwned"));
    }

    // ReadAllBytes keeps its job inside the game's own folders only; OUTSIDE is a file of the test's own beside them.
    [Theory]
    [InlineData("OUTSIDE", 0)]
    [InlineData("/etc/hostname", 0)]
    [InlineData("PACKAGE/../outside.bin", 0)]
    [InlineData("PERSISTENT/link-out.bin", 0)]
    [InlineData("PACKAGE/inside.bin", 3)]
    [InlineData("PERSISTENT/saved.bin", 3)]
    [InlineData("TEMPORARY/scratch.bin", 3)]
    [InlineData("PERSISTENT/link-in.bin", 3)]
    public void ReadAllBytes_reads_only_inside_the_game_folders_links_followed(string path, int length)
    {
        // Holds three bytes like the permitted files, so a read that got through would report 3
        // and not the expected 0.
        string outside = Path.Combine(Folder, "outside.bin");
        File.WriteAllBytes(outside, [7, 7, 7]);
        File.WriteAllBytes(Path.Combine(Package, "inside.bin"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(Device.PersistentDataPath, "saved.bin"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(Device.TemporaryCachePath, "scratch.bin"), [1, 2, 3]);
        // Both links lie in the persistent folder, so their own paths look alike and only their
        // targets differ. The second ends in the package folder, which makes it readable.
        File.CreateSymbolicLink(Path.Combine(Device.PersistentDataPath, "link-out.bin"), outside);
        File.CreateSymbolicLink(Path.Combine(Device.PersistentDataPath, "link-in.bin"), Path.Combine(Package, "inside.bin"));
        // Attribute arguments must be constants, while the folders are known only at run time, so
        // the cases carry words that are replaced here.
        path = path.Replace("OUTSIDE", outside).Replace("PACKAGE", Package)
            .Replace("PERSISTENT", Device.PersistentDataPath).Replace("TEMPORARY", Device.TemporaryCachePath);
        Host();

        // The length operator raises on nil, so a refused read has to hand back something empty,
        // of length 0.
        Env.DoString($"read = #CS.LuaCore.ResourceModule.ReadAllBytes('{path}')", "chunk");

        Assert.Equal(length, Convert.ToInt32(Global("read")));
        // A refusal logs exactly one such error and a permitted read logs none.
        Assert.Equal(length == 0 ? 1 : 0, Messages(LogType.Error).Count(m => m.Contains("lies outside the game's folders", StringComparison.Ordinal)));
    }

    [Fact]
    public void Load_compiles_text_only_and_keeps_its_name_and_environment_arguments()
    {
        using var env = new LuaEnv();
        // The reader passes the dump as one piece and then nil, which ends the input, so binary
        // code is also refused when it arrives in pieces. An explicit nil as the fourth argument
        // differs from leaving it out: the chunk gets no environment and reading x raises, whereas
        // a dropped nil would give it the globals and succeed. The equals sign makes Lua use the
        // chunk name as it stands, hence "named:1:".
        env.DoString("""
            local dumped = string.dump(function() return 1 end)
            binNil, binMessage = load(dumped)
            asked = load(dumped, 'n', 'b')
            local parts = { dumped }
            readerNil = load(function() return table.remove(parts) end)
            text = load('return 1 + 1')()
            inEnv = load('return x', 'n', 't', { x = 5 })()
            nilEnvOk = pcall(load('return x', 'n', 't', nil))
            _, named = pcall(load('error("here")', '=named'))
            """, "chunk");
        Assert.Null(env.GetGlobal("binNil"));
        Assert.Contains("binary chunk", (string)env.GetGlobal("binMessage")!);
        Assert.Null(env.GetGlobal("asked"));
        Assert.Null(env.GetGlobal("readerNil"));
        Assert.Equal(2L, Convert.ToInt64(env.GetGlobal("text")));
        Assert.Equal(5L, Convert.ToInt64(env.GetGlobal("inEnv")));
        Assert.Equal(false, env.GetGlobal("nilEnvOk"));
        Assert.StartsWith("named:1:", (string)env.GetGlobal("named")!);
    }

    [Fact]
    public void The_host_refuses_binary_chunks_given_to_it_without_running_them()
    {
        Host();
        byte[] binary = [0x1b, (byte)'L', (byte)'u', (byte)'a', 0x54, 0, 0x19, 0x93, 0x0d, 0x0a, 0x1a, 0x0a, 4, 8, 8, 0xff, 0xff, 0xff];
        // Given bytes directly, Run answers false and logs the reason; the DoString call below
        // raises to the script's pcall instead.
        Assert.False(Env.Run(binary, "crafted", out _));
        Assert.Contains(Messages(LogType.Error), m => m.Contains("'crafted' does not compile") && m.Contains("binary chunk"));

        // DoString is passed as a plain function, so the instance follows as its explicit first
        // argument. The dumped function would set ran if it were executed.
        Env.DoString("ok, err = pcall(CS.LuaCore.LuaModule.Instance.DoString, CS.LuaCore.LuaModule.Instance, string.dump(function() ran = true end), 'dumped') after = true", "chunk");
        Assert.Null(Global("ran"));
        Assert.Equal(true, Global("after"));
        Assert.Equal(false, Global("ok"));
        Assert.Contains("'dumped' does not compile", (string)Global("err")!);
    }

    [Fact]
    public void A_required_module_that_is_a_binary_chunk_is_refused_without_running()
    {
        Host();
        Env.DoString("dumped = string.dump(function() ran = true return {} end)", "chunk");
        // Fetches the dump as raw bytes through the stack: GetGlobal pushes it, ToBuffer reads the
        // top, and Pop restores the balance. The read has to come before the Pop.
        var state = Env.State;
        state.GetGlobal("dumped");
        byte[] bytecode = state.ToBuffer(-1)!;
        state.Pop(1);
        // Encrypted with Key so that the module gets as far as the compiler, whose refusal is what
        // the log must show. The slash in the resource name answers to the dot in the required
        // name.
        RawResource("crafted/module", Xxtea.Encrypt(bytecode, Key));

        Env.DoString("ok = pcall(require, 'crafted.module')", "chunk");

        Assert.Equal(false, Global("ok"));
        Assert.Null(Global("ran"));
        Assert.Contains(Messages(LogType.Error), m => m.Contains("Module 'crafted.module' does not compile") && m.Contains("binary chunk"));
    }
}

/// <summary>Members of the kinds Lua must not get through: a Type, a member, an assembly, a delegate, a throwing method.</summary>
public static class SandboxProbe
{
    public static Type Kind => typeof(File);
    /// <summary>
    /// Looking a method up by name alone works because File.Delete has a single overload; several
    /// would make GetMethod throw.
    /// </summary>
    public static MemberInfo Member => typeof(File).GetMethod(nameof(File.Delete))!;
    public static Assembly Library => typeof(File).Assembly;
    public static Func<long, long> Callback { get; } = x => x + 1;

    /// <summary>
    /// Has to throw for real, since an exception that was only constructed has no TargetSite for
    /// the script to try.
    /// </summary>
    public static void Fail() => throw new InvalidOperationException("probe failure");
}

/// <summary>What scripts print reaches the engine log, whatever happens to the process's stdout.</summary>
public class LuaPrintTests : LuaTestBase
{
    /// <summary>
    /// Covers a table converted by its own __tostring, a print without arguments, which still
    /// writes an empty line, and text beyond ASCII.
    /// </summary>
    [Fact]
    public void Print_writes_one_info_line_of_its_values_joined_by_tabs_as_Lua_converts_them()
    {
        using var env = new LuaEnv(TestBindings.Exposures);
        env.DoString("""
            print("first", 2, 2.5, nil, true, setmetatable({}, { __tostring = function() return "a table of mine" end }))
            print()
            print("后 second")
            """, "chunk");

        var lines = Messages(LogType.Log);
        int first = lines.IndexOf("first\t2\t2.5\tnil\ttrue\ta table of mine");
        // Checked before the lines after it are compared, because a missing line gives -1 and Skip
        // would then start at the top of the log. The whole log serves as the failure message.
        Assert.True(first >= 0, string.Join("\n", lines));
        Assert.Equal(["", "后 second"], lines.Skip(first + 1).Take(2));
    }
}
