/*
 * Compares the parsed inventory with the binding registries in both directions, then has real
 * interpreters act on the same lines. The two registry tests need no Lua: one walks from inventory
 * to registry and the other back, so an entry missing on either side shows up. The two interpreter
 * tests go through Reach, which loads Lua helper functions, makes one object per class path where
 * it can, and hands its lines to ReachOne or OutOfReach. These steps pass data through Lua globals
 * (__path, __obj, __member), so the helpers must be loaded and the globals set before a check
 * runs.
 */
using Engine;
using Game.Tests.Host.Resources;
using LuaCore;

namespace Game.Tests.Host.Lua;

/// <summary>
/// Holds the binding to the inventory of what the game offers to Lua (LuaInventory.txt beside this file):
/// every listed class and member is bound and reached from real Lua through CS (static members read, and
/// written back where writable; instance members on a fresh object where one can be made: a component
/// on a new scene object, or a constructed one), every bound member is listed, and every member the game
/// keeps from Lua stays out of reach. A failure names each line that does not hold.
/// </summary>
public sealed class LuaInventoryTests : ResourceTestBase
{
    /// <summary>
    /// Number is the 1-based line in the text file, used in failure messages. An empty Member marks
    /// the line of the class itself, and Tools says which registry the line is checked against.
    /// </summary>
    private sealed record Line(int Number, string Path, string Member, string How, bool Tools);

    /// <summary>
    /// Parsed on first use and shared by the tests. Lazy keeps an exception as well, so one
    /// malformed line fails each test that reads the inventory with the same message.
    /// </summary>
    private static readonly Lazy<List<Line>> Inventory = new(Read);

    private static List<Line> Read()
    {
        string file = System.IO.Path.Combine(RepositoryRoot(), "tests", "Game.Tests", "Host", "Lua", "LuaInventory.txt");
        var lines = new List<Line>();
        // There is no marker that switches this back, so the lines after [tools] belong to the
        // tool classes down to the end of the file.
        bool tools = false;
        int number = 0;
        foreach (string raw in File.ReadLines(file))
        {
            // Counted before blank lines and # lines are skipped, so the number matches what an
            // editor shows.
            number++;
            string text = raw.Trim();
            if (text.Length == 0 || text.StartsWith('#')) continue;
            if (text == "[tools]")
            {
                tools = true;
                continue;
            }
            // Empty parts are kept: a line such as 'CS.Engine.Camera | | class' still splits into
            // three, with an empty member. A further bar in the text makes a fourth part and is
            // refused.
            var parts = text.Split('|', StringSplitOptions.TrimEntries);
            if (parts.Length != 3) throw new FormatException($"LuaInventory.txt:{number}: expected 'path | member | how', got '{text}'");
            lines.Add(new Line(number, parts[0], parts[1], parts[2], tools));
        }
        return lines;
    }

    private static IReadOnlyList<LuaTypeExposure> Registry(bool tools) => tools ? LuaToolBindingRegistry.Exposed : LuaBindingRegistry.Exposed;

    // The name a class is listed by: its path under CS, or for a constructed generic class (which Lua
    // reaches through handles only, not by name) its name with its type arguments: CS.Engine.UIEvent<String>.
    private static string Listed(LuaTypeExposure e) => e.Type.IsConstructedGenericType
        ? $"CS.{e.Type.Namespace}.{e.Type.Name[..e.Type.Name.IndexOf('`')]}<{string.Join(",", e.Type.GenericTypeArguments.Select(a => a.Name))}>"
        : e.LuaPath;

    /// <summary>
    /// Goes from inventory to registry and reads only binding metadata. Lines marked kept are left
    /// to the interpreter tests, which check that Lua cannot get at them.
    /// </summary>
    [Fact]
    public void Every_listed_member_is_bound_with_the_access_listed()
    {
        var failures = new List<string>();
        foreach (var line in Inventory.Value.Where(l => l.How != "kept"))
        {
            // A hidden exposure counts as not bound, just as it is passed over in the opposite
            // check.
            var exposure = Registry(line.Tools).FirstOrDefault(e => Listed(e) == line.Path && !e.Hidden);
            if (exposure is null)
            {
                failures.Add($"{line.Number}: {line.Path} is listed but not bound");
                continue;
            }
            // The line of the class itself: its kind is compared, and kinds other than enum and
            // value are taken as class.
            if (line.Member.Length == 0)
            {
                string kind = exposure.Kind switch { LuaExposureKind.Enum => "enum", LuaExposureKind.Value => "value", _ => "class" };
                if (kind != line.How) failures.Add($"{line.Number}: {line.Path} is bound as {kind}, listed as {line.How}");
                continue;
            }
            string? bound = How(exposure, line.Member);
            if (bound is null) failures.Add($"{line.Number}: {line.Path}.{line.Member} is listed but not bound");
            else if (bound != line.How) failures.Add($"{line.Number}: {line.Path}.{line.Member} is bound as {bound}, listed as {line.How}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_bound_member_is_in_the_inventory()
    {
        // Kept lines are left out of the set, so a member that is listed as kept but bound after
        // all is reported here. Tools is part of the key, so a game entry cannot vouch for a tool
        // entry of the same path.
        var listed = Inventory.Value.Where(l => l.How != "kept").Select(l => (l.Tools, l.Path, l.Member)).ToHashSet();
        var failures = new List<string>();
        foreach (bool tools in new[] { false, true })
            foreach (var e in Registry(tools).Where(e => !e.Hidden))
            {
                if (!listed.Contains((tools, Listed(e), ""))) failures.Add($"{Listed(e)} is bound but not in the inventory");
                // Overloads share a name, as do a getter and its setter; Distinct reports a
                // missing name once.
                foreach (string name in e.Members.Select(m => m.Name).Distinct())
                    if (!listed.Contains((tools, Listed(e), name))) failures.Add($"{Listed(e)}.{name} is bound but not in the inventory");
            }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_game_interpreter_reaches_every_listed_member_and_nothing_kept()
    {
        StartFacade();
        using var env = new LuaEnv();
        // Reach also leaves its __reach helper in this environment, which the OutOfReach calls
        // below depend on. They pass an empty member, so the object left over from the last group
        // is not consulted.
        var failures = Reach(env, Inventory.Value.Where(l => !l.Tools).ToList());
        // The tool classes are not the game's to reach.
        foreach (var line in Inventory.Value.Where(l => l.Tools && l.Member.Length == 0 && l.How != "kept"))
            if (!OutOfReach(env, line.Path, ""))
                failures.Add($"{line.Number}: {line.Path} is a tool class, yet the game's interpreter reaches it");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Takes only the lines under [tools], including those marked kept there, and checks them in an
    /// interpreter made by ForTools.
    /// </summary>
    [Fact]
    public void The_tool_interpreter_reaches_the_tool_classes_beside_the_game_s()
    {
        StartFacade();
        using var env = LuaEnv.ForTools();
        var failures = Reach(env, Inventory.Value.Where(l => l.Tools).ToList());
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // The access a bound member gives, in the inventory's words; null when the class does not bind it.
    private static string? How(LuaTypeExposure e, string name)
    {
        // One name can have several entries, so the order of the tests below decides the word:
        // constructor, then method, then indexer, then plain value.
        var members = e.Members.Where(m => m.Name == name).ToList();
        if (members.Count == 0) return null;
        // A constructor entry under a name other than new is reported as a static method, because
        // Lua calls it by that name on the class table.
        if (members.Any(m => m.Kind == LuaMemberKind.Constructor)) return name == "new" ? "new" : "static method";
        if (members.Any(m => m.Kind == LuaMemberKind.Method))
        {
            // An event is bound as a method entry, so reflection on the type has to tell the two
            // apart.
            string kind = e.Type.GetEvent(name) is null ? "method" : "event";
            return members[0].IsStatic ? "static " + kind : kind;
        }
        if (members.Any(m => m.Kind == LuaMemberKind.IndexGet))
            return members.Any(m => m.Kind == LuaMemberKind.IndexSet) ? "index get set" : "index get";
        // A setter entry alone is enough for 'get set'; without one the member is 'get'. A static
        // property with a setter therefore gives 'static get set'.
        bool set = members.Any(m => m.Kind == LuaMemberKind.Setter);
        return (members[0].IsStatic ? "static " : "") + (set ? "get set" : "get");
    }

    private List<string> Reach(LuaEnv env, List<Line> lines)
    {
        var failures = new List<string>();
        // Defines globals that later chunks in this environment use. __reach splits
        // 'CS.Engine.Camera' at the dots, skips CS and indexes Engine, then Camera. __refused
        // looks for plain fragments of error messages, so rewording those messages in the binding
        // would change what counts as refused.
        env.DoString("""
            function __reach(path)
              local t = CS
              for part in path:gmatch('[^.]+') do
                if part ~= 'CS' then t = t[part] end
              end
              return t
            end
            -- Reached means the binding let the value through: a host member may still refuse for its own reasons.
            function __refused(message)
              message = tostring(message)
              return message:find('is not offered', 1, true) or message:find(' must be ', 1, true)
                or message:find('no form takes', 1, true) or message:find('is read-only', 1, true)
                or message:find('attempt to index', 1, true)
            end
            function __instance(path, component)
              local class = __reach(path)
              local ok, obj
              if component then
                ok, obj = pcall(CS.LuaCore.LuaComponents.Add, CS.Engine.SceneObject('inventory'), class)
              else
                ok, obj = pcall(class)
              end
              if ok then return obj end
              return nil
            end
            """, "inventory");
        // Grouping lets all lines of a class share one object instead of building it for each
        // member.
        foreach (var group in lines.GroupBy(l => l.Path))
        {
            // The first line speaks for the group, which holds because both callers pass lines
            // with a single Tools value. The result is null for a class that is wholly kept.
            var exposure = Registry(group.First().Tools).FirstOrDefault(e => Listed(e) == group.Key && !e.Hidden);
            // An abstract component cannot be created, and Transform is excluded too; unless such
            // a class has a bound constructor, its members are checked without an object.
            bool component = exposure is not null && typeof(Component).IsAssignableFrom(exposure.Type) && !exposure.Type.IsAbstract
                && exposure.Type != typeof(Transform);
            bool constructible = exposure is not null && exposure.Members.Any(m => m.Kind == LuaMemberKind.Constructor && m.Name == "new");
            env.SetGlobal("__path", group.Key);
            // Becomes '__obj = __instance(__path, true)' for a component and '__obj = nil' when
            // nothing can be made. The nil matters: it clears the object of the previous group,
            // which OutOfReach would otherwise search.
            env.DoString($"__obj = {((component || constructible) ? $"__instance(__path, {(component ? "true" : "false")})" : "nil")}", "inventory");
            // Also false when creation raised an error, since __instance then returns nil.
            bool haveObject = env.GetGlobal("__obj") is not null;

            foreach (var line in group)
            {
                // Comes before the exposure test because a kept class may have no exposure at all.
                if (line.How == "kept")
                {
                    if (!OutOfReach(env, line.Path, line.Member))
                        failures.Add($"{line.Number}: {line.Path}{(line.Member.Length > 0 ? "." + line.Member : "")} is kept from Lua, yet Lua reaches it");
                    continue;
                }
                if (exposure is null || exposure.Type.IsConstructedGenericType) continue; // reported by the binding check; no name to reach it by
                string? problem = ReachOne(env, line, haveObject);
                if (problem is not null) failures.Add($"{line.Number}: {line.Path}{(line.Member.Length > 0 ? "." + line.Member : "")}: {problem}");
            }
        }
        return failures;
    }

    /// <summary>
    /// Returns null when the line holds, otherwise the reason. Relies on __path and __obj as Reach
    /// set them for the current group.
    /// </summary>
    private static string? ReachOne(LuaEnv env, Line line, bool haveObject)
    {
        env.SetGlobal("__member", line.Member);
        // Each chunk returns a pass flag and a reason. A read that raises still passes unless
        // __refused knows the message. Writable members get back the value just read, so the check
        // brings in no new value, and a nil value ends the check before the write. Without an
        // object, methods are looked up in the class table and instance values pass unread.
        string chunk = line.How switch
        {
            "class" or "value" => "local c = __reach(__path) return type(c) == 'table', 'no class table'",
            "enum" => "local c = __reach(__path) return type(c) == 'table' and next(c) ~= nil, 'no values'",
            "new" => "local c = __reach(__path) return getmetatable(c) == nil and type(c) == 'table', 'no class table'",
            "static method" or "static event" => "local f = __reach(__path)[__member] return type(f) == 'function', 'not a function: ' .. type(f)",
            "method" or "event" => haveObject
                ? "return type(__obj[__member]) == 'function', 'not a function on the object'"
                : "return type(__reach(__path)[__member]) == 'function', 'not a function in the class table'",
            "static get" => "local ok, v = pcall(function() return __reach(__path)[__member] end) return ok or not __refused(v), v",
            "static get set" => """
                local c = __reach(__path)
                local ok, v = pcall(function() return c[__member] end)
                if not ok then return not __refused(v), v end
                if v == nil then return true end
                local wrote, why = pcall(function() c[__member] = v end)
                return wrote or not __refused(why), why
                """,
            "get" or "index get" => haveObject
                ? "local ok, v = pcall(function() return __obj[__member] end) return ok or not __refused(v), v"
                : "return true",
            "get set" or "index get set" => haveObject
                ? """
                  local ok, v = pcall(function() return __obj[__member] end)
                  if not ok then return not __refused(v), v end
                  if v == nil then return true end
                  local wrote, why = pcall(function() __obj[__member] = v end)
                  return wrote or not __refused(why), why
                  """
                : "return true",
            _ => $"return false, 'unknown access {line.How}'",
        };
        if (line.How.StartsWith("index", StringComparison.Ordinal)) return null; // indexers take keys of their own
        // The first run only shows whether the chunk raises. If it returns false and 'no values',
        // pcall yields true, false, 'no values', so __ok is true here; the second run, without
        // pcall, puts false and 'no values' into the two globals. A write-back is therefore done
        // twice.
        env.DoString($"__ok, __why = pcall(function() {chunk} end)", "inventory");
        if (env.GetGlobal("__ok") is not true) return "the check itself failed: " + env.GetGlobal("__why");
        env.DoString($"__ok, __why = (function() {chunk} end)()", "inventory");
        return env.GetGlobal("__ok") is true ? null : "not reached: " + env.GetGlobal("__why");
    }

    // Out of reach: naming it raises, or gives nothing.
    private static bool OutOfReach(LuaEnv env, string path, string member)
    {
        env.SetGlobal("__path", path);
        env.SetGlobal("__member", member);
        // Looks on the class table first and then on the current object, so instance members are
        // covered too. A missing namespace makes __reach index nil, which pcall turns into out of
        // reach. The value false counts as reached, as only nil is taken for nothing.
        env.DoString("""
            __ok, __v = pcall(function()
              local t = __reach(__path)
              if __member == '' then return t end
              if t == nil then return nil end
              local v = t[__member]
              if v == nil and __obj ~= nil then v = __obj[__member] end
              return v
            end)
            __reached = __ok and __v ~= nil
            """, "inventory");
        return env.GetGlobal("__reached") is not true;
    }
}
