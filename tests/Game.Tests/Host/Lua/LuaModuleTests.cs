/*
 * Runs Lua scripts through the LuaModule host and checks what comes back to C#, what stays in Lua
 * globals and what is logged. A test usually writes scripts with Source, packs them with
 * BuildScripts and then starts the host with Host; damaged scripts are put in place by RawResource
 * without the builder. CallScript, Import, require and DoString differ in how a failure shows: as
 * an exception, as a Lua error, or as null with a log entry. Two tests at the end use an
 * interpreter of their own with TestBindings.Exposures.
 */
using System.Text;
using System.Collections;
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;
using LuaCore;

namespace Game.Tests.Host.Lua;

public class LuaModuleTests : LuaTestBase
{
    [Fact]
    public void Text_that_is_not_ascii_crosses_the_binding_intact_both_ways()
    {
        Host();
        var label = new SceneObject("label").AddComponent<TextLabel>();
        label.Text = "héllo 服务器";
        // Lua's # counts bytes, so the length is that of the UTF-8 form: 9 characters, with 2
        // bytes for é and 3 for each Chinese character, make 16.
        Env.DoString("""
            local obj = CS.Engine.SceneObject("名前")
            read = #"héllo 服务器"
            named = obj.Name
            """, "chunk");
        Assert.Equal(Encoding.UTF8.GetByteCount("héllo 服务器"), Convert.ToInt32(Global("read")));
        Assert.Equal("名前", Global("named"));
    }

    [Fact]
    public void Runs_scripts_and_required_modules_enciphered_by_the_content_builder()
    {
        Source("LuaEntrance", "local m = require('util.math') return m.twice(21)");
        // Dots in a module name stand for folders: util.math is written under required/ and packed
        // as LScript/util/math.bytes, where require finds it. The entrance script then returns 21
        // * 2 = 42.
        Source("required/util/math", "return { twice = function(x) return x * 2 end }");
        Assert.Empty(BuildScripts());
        Assert.True(File.Exists(Path.Combine(Package, "resources", "LScript", "util", "math.bytes")));

        Assert.Equal(42L, Convert.ToInt64(Host().CallScript("LuaEntrance")));
    }

    [Fact]
    public void The_builder_refuses_scripts_that_do_not_compile_and_a_missing_key()
    {
        Source("Broken", "local x = = 1");
        Assert.Contains(BuildScripts(), e => e.Contains("lua/Broken.lua does not compile") && e.Contains("\"Broken\"]:1:"));
        Assert.Contains(BuildScripts(key: null), e => e.Contains("no script key"));
        // Short1 has six characters, among them a capital and a digit. The message states the rule
        // but must not repeat the key it was given.
        Assert.Contains(BuildScripts(key: "Short1"), e => e.Contains("7 lower-case letters") && !e.Contains("Short1"));
    }

    /// <summary>
    /// The script adds one to a global as it runs, so `runs` tells a real run from a cache hit,
    /// which hands back the same object.
    /// </summary>
    [Fact]
    public void Import_runs_a_script_once_until_its_cache_entry_is_cleared()
    {
        Source("Counter", "runs = (runs or 0) + 1 return { n = runs }");
        BuildScripts();
        var host = Host();
        var first = host.Import("Counter");
        Assert.Same(first, host.Import("Counter"));
        Assert.Equal(1L, Convert.ToInt64(Global("runs")));
        Assert.Same(first, host.LoadFromCache("Counter"));

        // ClearCache answers whether there was an entry to remove: true the first time, false the
        // second. The next Import then runs the script again and brings `runs` to 2.
        Assert.True(host.ClearCache("Counter"));
        Assert.False(host.ClearCache("Counter"));
        host.Import("Counter");
        Assert.Equal(2L, Convert.ToInt64(Global("runs")));
        Env.DoString("viaLua = import('Counter') == import('Counter')", "chunk");
        Assert.Equal(true, Global("viaLua"));
    }

    /// <summary>
    /// A raised error leaves no cache entry, so the second import runs the script again and `runs`
    /// ends at 2. The nil of an unreadable script, in the next test, is kept instead.
    /// </summary>
    [Fact]
    public void A_script_that_raises_reaches_the_importer_as_a_Lua_error_and_is_run_again_next_time()
    {
        Source("Fails", "runs = (runs or 0) + 1 error('no')");
        BuildScripts();
        Host();
        Env.DoString("""
            ok1, err1 = pcall(import, 'Fails')
            ok2 = pcall(import, 'Fails')
            """, "chunk");

        Assert.Equal((false, false), ((bool)Global("ok1")!, (bool)Global("ok2")!));
        Assert.Contains("Lua error in 'Fails'", (string)Global("err1")!);
        Assert.Contains(": no", (string)Global("err1")!);
        Assert.Equal(2L, Convert.ToInt64(Global("runs")));
    }

    /// <summary>
    /// Here pcall succeeds, the value is nil and the error goes to the log. The nil is remembered
    /// too, which the single log entry shows, because a second read would log again.
    /// </summary>
    [Fact]
    public void A_script_that_can_not_be_read_is_logged_and_imported_as_nil_once()
    {
        RawResource("NotBase64", "%%%"u8.ToArray());
        Host();
        Env.DoString("""
            ok, value = pcall(import, 'NotBase64')
            again = import('NotBase64')
            """, "chunk");

        Assert.Equal(true, Global("ok"));
        Assert.Null(Global("value"));
        Assert.Null(Global("again"));
        Assert.Single(Messages(LogType.Error), m => m == "Error Reading Config NotBase64");
    }

    [Fact]
    public void A_DoString_chunk_that_raises_or_does_not_compile_is_a_Lua_error_at_its_caller()
    {
        Host();
        // host.DoString is handed to pcall as a plain function, so the host must be passed as its
        // first argument. The last call shows that the interpreter still runs chunks after two
        // failures.
        Env.DoString("""
            local host = CS.LuaCore.LuaModule.Instance
            okRaise, errRaise = pcall(host.DoString, host, "error('inside')", "inner")
            okSyntax, errSyntax = pcall(host.DoString, host, "this is not Lua", "broken")
            okFine = pcall(host.DoString, host, "fine = 1", "fine")
            """, "chunk");

        Assert.Equal(false, Global("okRaise"));
        Assert.Contains("Lua error in 'inner'", (string)Global("errRaise")!);
        Assert.Contains("inside", (string)Global("errRaise")!);
        Assert.Equal(false, Global("okSyntax"));
        Assert.Contains("'broken' does not compile", (string)Global("errSyntax")!);
        Assert.Equal(true, Global("okFine"));
        Assert.Equal(1L, Convert.ToInt64(Global("fine")));
    }

    [Theory]
    [InlineData("return 7, 'x'", 2)]
    [InlineData("return 7", 1)]
    [InlineData("local x = 7", 0)]
    public void Results_are_one_value_an_array_or_nothing(string body, int count)
    {
        Source("Returns", body);
        BuildScripts();
        object? result = Host().CallScript("Returns");
        // The shape of the result follows the number of values returned: two come as an object
        // array in order, one comes bare and none gives null. A caller has to test for the array
        // before it indexes.
        switch (count)
        {
            case 0: Assert.Null(result); break;
            case 1: Assert.Equal(7L, Convert.ToInt64(result)); break;
            default:
                var all = Assert.IsType<object?[]>(result);
                Assert.Equal(7L, Convert.ToInt64(all[0]));
                Assert.Equal("x", all[1]);
                break;
        }
    }

    [Fact]
    public void Errors_in_a_script_reach_the_caller_with_the_script_name_and_a_traceback()
    {
        Source("Faulty", "local function inner() error('broken on purpose') end\ninner()");
        BuildScripts();
        var error = Assert.Throws<LuaScriptException>(() => Host().CallScript("Faulty")).Message;
        Assert.Contains("broken on purpose", error);
        Assert.Contains("Faulty", error);
        Assert.Contains("stack traceback", error);
        // The host's own callers log it and go on with nil.
        Assert.Null(LuaModule.Instance!.RunScriptLogged("Faulty"));
        // RunScriptLogged turns the same failure into null and a log entry, which must carry the
        // traceback, as no exception is left to hold it.
        Assert.Contains(Messages(LogType.Error), m => m.Contains("broken on purpose") && m.Contains("stack traceback"));
    }

    /// <summary>
    /// Zero and one are the two lengths below the limit. Both are reported as an invalid path, not
    /// as a read error, and the path shown is the script name under LScript/.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 65 })]
    public void A_resource_of_fewer_than_two_bytes_is_an_invalid_path(byte[] bytes)
    {
        RawResource("Tiny", bytes);
        Assert.Null(Host().CallScript("Tiny"));
        Assert.Contains("invalid script path :LScript/Tiny", Messages(LogType.Error));
    }

    [Fact]
    public void Undecodable_scripts_run_nothing()
    {
        RawResource("NotBase64", "@@@ not base64 @@@"u8.ToArray());
        // Valid Base64 of ciphertext under another key: its length word does not fit.
        RawResource("OtherKey", LuaScriptCodec.EncodeNamed("ran = true", "otherky"));
        var host = Host();
        Assert.Null(host.CallScript("NotBase64"));
        Assert.Null(host.CallScript("OtherKey"));
        Assert.Contains("Error Reading Config NotBase64", Messages(LogType.Error));
        Assert.Contains("Error Reading Config OtherKey", Messages(LogType.Error));
        Assert.Null(Global("ran"));
    }

    [Fact]
    public void A_named_script_that_inflates_past_the_unzip_limit_runs_nothing_and_one_within_it_runs()
    {
        // The source is 13 + 5000 = 5013 bytes, over the first limit of 4096 and under the second
        // of 8192. The row of x stands in a Lua comment, so it adds size but nothing to run.
        string source = "ran = true --" + new string('x', 5000);
        RawResource("Big", LuaScriptCodec.EncodeNamed(source, Key));
        Settings.Current.Set(LuaSettings.MaxUnzipBytesKey, "4096");
        var host = Host();

        Assert.Null(host.CallScript("Big"));
        Assert.Contains("Error Reading Config Big", Messages(LogType.Error));
        Assert.Contains(Messages(LogType.Exception), m => m.Contains("more than 4096 bytes", StringComparison.Ordinal));
        Assert.Null(Global("ran"));

        // The limit changes while the host is running and the next call already follows it. The
        // earlier failure must not be remembered, or this call would still run nothing.
        Settings.Current.Set(LuaSettings.MaxUnzipBytesKey, "8192");
        host.CallScript("Big");
        Assert.Equal(true, Global("ran"));
    }

    [Fact]
    public void Require_of_an_unknown_module_is_not_found_and_of_an_undecipherable_one_a_loader_error()
    {
        RawResource("bad", LuaScriptCodec.EncodeRequired("return 1", "otherky"));
        Host();
        // For 'bad' the resource exists, so the loader has to raise its own error. If it merely
        // passed, require would go on searching and end in a misleading "not found".
        Env.DoString("okMissing, errMissing = pcall(require, 'nowhere') okBad, errBad = pcall(require, 'bad')", "chunk");
        Assert.Equal(false, Global("okMissing"));
        Assert.Contains("module 'nowhere' not found", (string)Global("errMissing")!);
        // A module that is there but does not decipher is the loader's error, not "not found".
        Assert.Equal(false, Global("okBad"));
        string bad = (string)Global("errBad")!;
        Assert.StartsWith("Module 'bad'", bad, StringComparison.Ordinal);
        Assert.Contains("could not be deciphered", bad);
        Assert.DoesNotContain("not found", bad);
    }

    [Fact]
    public void The_cipher_key_never_reaches_the_log()
    {
        RawResource("OtherKey", LuaScriptCodec.EncodeNamed("x = 1", "otherky"));
        Host().CallScript("OtherKey");
        // The second round uses a malformed key, with capitals and a space, because a complaint
        // about the key itself must not quote it either.
        Settings.Current.Set(LuaSettings.CipherKeyKey, "BAD KEY");
        LuaModule.Instance!.CallScript("OtherKey");
        Assert.DoesNotContain(Logged, l => l.Message.Contains(Key) || l.Message.Contains("BAD KEY"));
        Assert.True(Settings.IsSecret(LuaSettings.CipherKeyKey));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.LinuxEditor, false)]
    public void Platform_globals_are_set_only_on_a_phone(RuntimePlatform platform, bool set)
    {
        // The platform is set before the host starts, as the globals are read right after the
        // start. Both phone platforms get the same two strings, so XDeviceType is Android on
        // IPhonePlayer as well; elsewhere the globals stay nil.
        Device.Platform = platform;
        Host();
        Assert.Equal(set ? "Korvath" : null, Global("XPlatform"));
        Assert.Equal(set ? "Android" : null, Global("XDeviceType"));
    }

    [Fact]
    public void After_Dispose_nothing_runs_and_the_tick_does_nothing()
    {
        // The script is built and present, so the null after Dispose comes from the closed
        // interpreter and not from a missing script.
        Source("S", "return 1");
        BuildScripts();
        var host = Host();
        host.Dispose();
        Assert.Null(host.GetLuaEnv());
        Frames(2);
        Assert.Null(host.CallScript("S"));
        host.DoString("x = 1", "chunk");
        Assert.Contains(Messages(LogType.Error), m => m.Contains("there is no interpreter"));
    }

    [Fact]
    public void The_code_bundle_is_off_unless_its_setting_allows_it()
    {
        var loader = new FakeBundleLoader(("LuaEntrance", "x"));
        LuaModule.CodeBundleLoader = loader;
        var host = Host();
        // The load is a coroutine and needs frames to advance; three leave room for the fake
        // loader's single yield. A count of 0 therefore means that the loader was not asked, not
        // that it was still waiting.
        host.StartRoutine(host.doTempLoadLuaCodeAssetBundle("/persistent/templuacode"));
        Frames(3);
        Assert.Equal(0, loader.Requests);
        Assert.Contains(Messages(LogType.Warning), m => m.Contains(LuaSettings.AllowTempCodeBundleKey));
    }

    [Fact]
    public void Bundle_texts_replace_packaged_scripts_by_name()
    {
        Settings.Current.Set(LuaSettings.AllowTempCodeBundleKey, "true");
        // A bundle carries texts, so the Base64 bytes from EncodeNamed are turned into a string.
        // The named script comes enciphered, while the module for require is plain source.
        string entrance = System.Text.Encoding.UTF8.GetString(LuaScriptCodec.EncodeNamed("fromBundle = 'named' return 5", Key));
        var loader = new FakeBundleLoader(("LuaEntrance", entrance), ("plain.mod", "return 'plain source'"));
        LuaModule.CodeBundleLoader = loader;
        var host = Host();
        host.StartRoutine(host.doTempLoadLuaCodeAssetBundle("/persistent/templuacode"));
        Frames(3);
        // Once a bundle has been taken, a second load makes no request, even from another
        // location, so Requests stays at 1.
        host.StartRoutine(host.doTempLoadLuaCodeAssetBundle("/streaming"));
        Frames(3);
        Assert.Equal(1, loader.Requests);

        // This test packs no scripts, so 5 and 'plain source' come from the bundle, where a module
        // is found under its dotted name.
        Assert.Equal(5L, Convert.ToInt64(host.CallScript("LuaEntrance")));
        Env.DoString("required = require('plain.mod')", "chunk");
        Assert.Equal("plain source", Global("required"));
        Assert.Contains("load luaCode from assetBundle", Messages(LogType.Log));
    }

    [Fact]
    public void Lua_reaches_only_the_registry_and_no_clr_loading()
    {
        Host();
        // Refusal takes two forms: names outside the registry read as nil, while a member not
        // offered on an exposed class raises an error, hence the pcall around GetType.
        Env.DoString("""
            noLuanet = luanet == nil
            noLoadlib = package.loadlib == nil
            noRegistry = debug.getregistry == nil
            okType, errType = pcall(function() return CS.Engine.SceneObject('x'):GetType() end)
            noUnlisted = CS.System.IO == nil
            """, "chunk");
        Assert.Equal(true, Global("noLuanet"));
        Assert.Equal(true, Global("noLoadlib"));
        Assert.Equal(true, Global("noRegistry"));
        Assert.Equal(false, Global("okType"));
        Assert.Contains("GetType is not offered", (string)Global("errType")!);
        Assert.Equal(true, Global("noUnlisted"));
    }

    [Fact]
    public void Out_parameters_come_back_as_further_results_and_functions_as_delegates()
    {
        using var env = new LuaEnv(TestBindings.Exposures);
        // The return value comes first and the out parameters follow in declared order: Split(5)
        // gives 5 + 1 = 6, 5 * 2 = 10 and 'five'. Apply calls the Lua function with 20, so 21
        // comes back.
        env.DoString("""
            r, doubled, text = CS.Game.Tests.Host.Lua.Probe.Split(5)
            called = CS.Game.Tests.Host.Lua.Probe.Apply(function(x) return x + 1 end)
            """, "chunk");
        Assert.Equal(6L, Convert.ToInt64(env.GetGlobal("r")));
        Assert.Equal(10L, Convert.ToInt64(env.GetGlobal("doubled")));
        Assert.Equal("five", env.GetGlobal("text"));
        Assert.Equal(21L, Convert.ToInt64(env.GetGlobal("called")));

        env.DoString("function cb(x) hit = x end  t = { Say = function(self, x) said = x end }", "chunk");
        using var cb = env.RefOf(env.GetGlobal("cb"))!;
        cb.ToAction<long>()(3);
        // CallMethod passes the table itself as self, so 'hello' arrives as the second parameter
        // of Say.
        using var t = env.RefOf(env.GetGlobal("t"))!;
        t.CallMethod("Say", "hello");
        Assert.Equal(3L, Convert.ToInt64(env.GetGlobal("hit")));
        Assert.Equal("hello", env.GetGlobal("said"));
        // The interpreter is closed while cb and t are still held, so a reference that outlives it
        // must report itself dead and return null when called. The using declarations dispose t,
        // cb and env afterwards, so Dispose must bear a late or second call.
        env.Dispose();
        Assert.False(cb.IsAlive);
        Assert.Null(cb.Call(1));
    }

    [Fact]
    public void A_declared_indexer_reads_and_writes_by_key_and_checks_the_key()
    {
        using var env = new LuaEnv(TestBindings.Exposures);
        // An integer key goes to the indexer, while a string key is looked up as a member name. So
        // cells['x'] fails as an unknown member and cells[9] fails inside the indexer. Cell 0 was
        // not written and reads as 0, which makes the sum 7.
        env.DoString("""
            local cells = CS.Game.Tests.Host.Lua.IndexedProbe()
            cells[2] = 7
            read = cells[2] + cells[0]
            okKey, keyError = pcall(function() return cells['x'] end)
            okRange, rangeError = pcall(function() return cells[9] end)
            """, "chunk");
        Assert.Equal(7L, env.GetGlobal("read"));
        Assert.Equal(false, env.GetGlobal("okKey"));
        Assert.Contains("IndexedProbe.x is not offered to Lua", (string)env.GetGlobal("keyError")!);
        Assert.Equal(false, env.GetGlobal("okRange"));
        Assert.Contains("IndexedProbe.this[]", (string)env.GetGlobal("rangeError")!);
    }

    /// <summary>
    /// Hands its scripts over on a LuaCodeAsset, whose two arrays belong together by index:
    /// fileContents[i] is the text of fileNames[i].
    /// </summary>
    private sealed class FakeBundleLoader(params (string Name, string Text)[] scripts) : ILuaCodeBundleLoader
    {
        public int Requests;

        public IEnumerator Load(string location, Action<SceneObject?> loaded)
        {
            // In an iterator method the body starts when the coroutine is first advanced, so the
            // count rises then and not when Load is called.
            Requests++;
            yield return null;
            var go = new SceneObject("TempLuaCodeAsset");
            var asset = go.AddComponent<LuaCodeAsset>();
            asset.fileNames = scripts.Select(s => s.Name).ToArray();
            asset.fileContents = scripts.Select(s => s.Text).ToArray();
            loaded(go);
        }
    }
}

/// <summary>A class exposed only to the tests' own interpreters.</summary>
public static class Probe
{
    public static int Split(int a, out int doubled, out string text)
    {
        doubled = a * 2;
        text = "five";
        return a + 1;
    }

    public static int Apply(Func<int, int> f) => f(20);

}
