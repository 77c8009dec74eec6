/*
 * Drives the generated Lua wrappers from real Lua chunks and checks the answers, the refusals and
 * the error texts. The constructor opens one interpreter and runs a prelude that sets the globals
 * R, B, V3 and grid for later chunks. Most chunks run inside pcall and leave `ok` and `got` as
 * globals, which C# reads after DoString. Tests that touch the resource facade call StartFacade
 * first. The later tests cover what single calls do not show: overload choice, coroutines, error
 * positions and the lifetime of handles and delegates.
 */
using Engine;
using FrameCore.Resource;
using Game.Tests.Host.Resources;
using LuaCore;

namespace Game.Tests.Host.Lua;

/// <summary>
/// What each area offers to Lua, called from real Lua through the generated wrappers (each case a chunk
/// that must give true), beside what it does not offer, which Lua must not reach. The resource facade
/// runs over the resource tests' bundles, so the resource cases load real assets.
/// </summary>
public sealed class LuaReachTests : ResourceTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so globals such as `ok` and
    /// `got` do not carry over from one case to the next.
    /// </summary>
    private readonly LuaEnv _env;

    public LuaReachTests()
    {
        _env = new LuaEnv();
        // The names are globals because each DoString is a chunk of its own, and locals would be
        // gone when it ends. grid builds a w by h grid with cells of size 1. Without a function f
        // it treats each cell as passable, since 1 means passable and 0 blocked. lazyGroundInfo is
        // set on the data before the XPathing is built from it.
        _env.DoString("""
            R = CS.FrameCore.Resource
            B = CS.BrennGameBasic
            V3 = CS.System.Numerics.Vector3
            function grid(w, h, f)
              local data = B.XPathingData(B.IntVector2(w, h), 1, nil, false, false, f or function() return 1 end)
              data.lazyGroundInfo = true
              return B.XPathing(data)
            end
            """, "prelude");
    }

    /// <summary>
    /// The interpreter can hold handles to scene objects and assets, so it is closed before the
    /// base class does its own clean-up.
    /// </summary>
    public override void Dispose()
    {
        _env.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Each row is an area, used in messages and as the chunk name, and a Lua function body that
    /// must end in a return giving exactly true. The body is spliced into one line before the
    /// closing end, so a Lua comment inside it would swallow the rest. Arrays from C# keep their
    /// zero base: after SplitCSV('a,b'), p[1] is 'b'. Logic positions are cell centres: with cells
    /// of size 1, cell (1, 1) lies at X = 1 + 0.5 = 1.5.
    /// </summary>
    public static TheoryData<string, string> Offered => new()
    {
        // Global parameters: the fourteen fields are read and written.
        { "parameters", "B.GameParameter.Link = 3 B.GameParameter.curUserId = 'u1' return B.GameParameter.Link == 3 and B.GameParameter.curUserId == 'u1' and type(B.GameParameter.MapPlant) == 'boolean'" },
        { "parameters", "return B.LocalPlatform[B.GameParameter.Platform] ~= nil and B.GameParameter.GAME_VERSION >= 0" },
        // Game utilities.
        { "game utilities", "return B.GameUtils.ByteToString(B.GameUtils.StringToByte('1_ff')) == '1_f_f' and B.GameUtils.GetCurrentTimestamp() > 0" },
        { "game utilities", "return #B.GameUtils.MD5Encrypt16('x') == 16 and B.GameUtils() ~= nil and #B.GameUtils.RaceID() == 16" },
        // Framework utilities: out of the vector helpers, one result each.
        { "framework utilities", "local v = B.BrennBasicUtil.V22V3(CS.System.Numerics.Vector2(1, 2), 5) return v.X == 1 and v.Y == 5 and v.Z == 2" },
        { "framework utilities", "local p = B.BrennBasicUtil.SplitCSV('a,b') local v = B.BrennBasicUtil.GenV3ByString('1,2,3') return p[1] == 'b' and #p == 2 and v.Z == 3" },
        { "framework utilities", "local o = CS.Engine.SceneObject('spawned') return B.BrennBasicUtil.GetPathString(o.Transform) ~= nil" },
        // Resource manager and the facade: the crate is loaded from its bundle.
        { "resource manager", "local rm = R.CachePool.Instance.resourceManager return rm.pathConfigLoaded and rm.abManager ~= nil and rm.instanceMap.Count == 0 and rm.atlasMap.Count == 0 and rm.atlasRef.Count == 0" },
        { "resource facade", "local crate = R.CachePool.Instance:LoadGameObject(R.CacheStoreType.Default, 'Crate') return crate.Name == 'Crate' and crate.Transform.Position.Y == 2" },
        { "resource facade", "local arg = R.InstantiateArg() arg.vec = V3(5, 0, 0) local c = R.CachePool.Instance:LoadGameObject(R.CacheStoreType.MapObject, 'Crate', nil, arg) return c.Transform.Position.X == 5" },
        { "resource facade", "return R.CachePool.Instance:LoadTextAsset('Readme') == 'read me' and R.CachePool.Instance.pathConfigFinished" },
        // Pools and loaders.
        { "pools", "local pool = R.SimpleMapPool.GetInstance() local a = pool:LoadObjWithCreate('Crate') pool:ReleaseObj(a) return pool:LoadObjWithCreate('Crate') == a" },
        { "pools", "local pool = R.SimpleMapPool.GetInstance() local obj, isNew = pool:LoadObj('Crate') return obj ~= nil and isNew == true" },
        { "pools", "local store = R.CacheObjects(R.CacheStoreType.UIComp, nil) return store.type == R.CacheStoreType.UIComp and store.storeIndex.Count == 0" },
        { "pools", "local l = CS.TAssetLoader.CreateInstance() l:AddSearchPath('Extra/') return l.searchPathList.Count == 2 and not pcall(l.LoadAsset, l, CS.Engine.SceneObject, 'missing')" },
        { "pools", "return R.CacheStoreType.MapObject == 4 and R.CacheStoreType[4] == 'MapObject'" },
        // The world's enumerations.
        { "world", "return type(CS.BlockType.Lake) == 'number' and CS.TowerState[CS.TowerState.None] == 'None'" },
        // Path grid model, search and agents.
        { "path grid", "local r = B.XPathingResult(true) r.start = B.IntVector2(1, 2) r.reachEnd = false return r.hasPath and r.start.Y == 2 and not r.reachEnd and r.waypointPath.Count == 0" },
        { "path grid", "local p = grid(3, 3) return p.gridRect.Width == 3 and p:GetPointHeight(B.IntVector2(1, 1)) == 0 and p:Grid2LogicPosition(B.IntVector2(1, 1)).X == 1.5" },
        { "path search", "local p = grid(5, 5, function(x, y) if x == 2 and y < 4 then return 0 end return 1 end) local a = p:AddUnitOnPos(1, B.IntRect(0, 0, 1, 1), false, 2) local r = p:GetPath(a, B.IntVector2(4, 0)) return r.reachEnd and r.waypointPath.Count > 1" },
        { "path search", "local p = grid(4, 4) local a = p:AddUnitOnPos(1, B.IntRect(0, 0, 1, 1), false, 2) local n = p:GetNearestPassablePoint(B.IntVector2(3, 3), a, 2, 0, false) return n.X == 3 and n.Y == 3" },
        // The path adapters, as methods of agents and path-finders where they extend them.
        { "path adapters", "local p = B.PathingExtension.CreateXPathingNew(12, 12, 0, 0, nil, false) local a = p:AddCharacterUnit(7, 3.0, 4.0, 1, 2) return a.occu.X == 5 and a.occu.Y == 6 and a.occu.Height == 4" },
        { "path adapters", "local p = B.PathingExtension.CreateXPathingNew(8, 8, 0, 0, nil, true) local a = p:AddUnitOnPos(1, B.IntRect(0, 0, 1, 1), false, 1) local r = a:GetPathByGrid(2.5, 3.5) return r.hasPath and a:UpdateAgentPos(0.5, 1.5) and a.position.Y == 2 and a:CanPassable(4, 4)" },
        { "path adapters", "local h = B.WorldMapHelper(nil, B.IntRect(3, 4, 5, 6)) return h:GetGridPassable(0, 0) == 1 and h.arg.fieldRect.Width == 5 and h.zeroOffset.X == 3 and h.gridSize == 1" },
        { "path adapters", "local p = grid(6, 6) local a = p:AddUnitOnPos(1, B.IntRect(0, 0, 1, 1), false, 1) local j = B.XPathingJob(a, B.IntVector2(4, 4), function(r) end) j:Abort() return j.stopped and j['end'].X == 4 and j.targetSize.X == 0 and j.result == nil" },
        // The battle bridge's static set-up and its seeded source, reached without a scene.
        { "battle bridge", "local d = CS.BrennBattle.BattleBridge.GetPathingArgsGeneral(CS.Engine.Rect(0, 0, 2, 1), 0.5, true, function(x, y) return 0 end, -1) return d.fieldRect.Width == 4 and d.useLocalData and CS.BrennBattle.BattleBridge.GetGridPassableDummy(1, 2) == 1" },
        { "agents", "local p = grid(4, 4) local a = p:AddUnitOnPos(7, B.IntRect(1, 1, 1, 1), false, 2) return a.ID == 7 and a.position.X == 1 and a:TryMoveAgent(B.IntVector2(2, 2)) and a.position.X == 2" },
        { "agents", "local p = grid(4, 4) local a = p:AddUnitOnPos(1, B.IntRect(0, 0, 1, 1), false, 2) return a:GetPath(B.IntVector2(3, 0)).reachEnd and a:GetNearestPassablePoint().X == 0" },
        { "agents", "local p = grid(4, 4) p:AddUnitOnPos(1, B.IntRect(0, 0, 2, 2), false, 2) local hit, push = p:OverlapOthers(2, B.IntRect(1, 1, 1, 1)) return hit == true and push ~= nil" },
        { "agents", "local p = B.XPathing(B.XPathingData(B.IntVector2(3, 3), 1, nil, false, false, function(x, y) if x == 1.5 then return 0 end return 1 end)) local a = p:AddUnitOnPos(1, B.IntRect(0, 0, 1, 1), false, 2) return a:GridPassable(2, 2) and not a:GridPassable(1, 1) and a:GridPassable(B.IntVector2(0, 2)) and B.XPathingUtil.GridPassable(a, 2, 0)" },
        { "agents", "return B.XPathingUtil.LazyOverlap(B.IntRect(0, 0, 2, 2), B.IntRect(1, 1, 2, 2)) and not B.XPathingUtil.LazyOverlap(B.IntRect(0, 0, 1, 1), B.IntRect(3, 3, 1, 1))" },
        // Compression and streams: byte strings both ways.
        { "compression", "return CS.LuaCore.CustomZip.Decompress(CS.LuaCore.CustomZip.Compress('a\\0b\\255')) == 'a\\0b\\255'" },
        { "streams", "local s = CS.CustomMemoryStream.New() s:WriteInt(7) return s.GetIntMax == 2147483647 and #CS.CustomMemoryStream.GetStream(s) == 4" },
        // Lua host and components: the class tables offer their members.
        { "lua host", "return CS.LuaCore.LuaModule.luaPathFormat == 'LScript/{0}' and type(CS.LuaCore.LuaMonoBehaviour.CreateByLua) == 'function' and type(CS.LuaCore.ModelCtrlComponent.InitByLua) == 'function'" },
        { "lua host", "return #CS.LuaCore.ResourceModule.ReadAllBytes('missing/file') == 0" },
        // Debug switches and named settings.
        { "settings", "local r = CS.CsSettingRegister.GetInstance() r:AddToggleItem('reachToggle', true) return r:GetToggleVal('reachToggle', false) and r.toggleItemDict.Count >= 1" },
        { "settings", "CS.GameDebugEntry.SetDebugPram('reach', 'true') return CS.GameDebugEntry.GetDebugPram('reach') == 'true' and CS.GameDebugEntry.IsOn('reach')" },
    };

    [Theory, MemberData(nameof(Offered))]
    public void Offered_members_answer_from_Lua(string area, string chunk)
    {
        StartFacade();
        _env.DoString($"ok, got = pcall(function() {chunk} end)", area);
        // Both globals are needed: after an error `ok` is false and `got` holds the error text,
        // which the failure message then prints. A result that merely counts as true in Lua, such
        // as a number, does not pass.
        Assert.True(_env.GetGlobal("ok") is true && _env.GetGlobal("got") is true, $"{area}: {chunk} gave {_env.GetGlobal("got")}");
    }

    [Theory]
    [InlineData("B.GameParameter.GameConfigRootUrl")]
    [InlineData("B.GameParameter.GameConfigRootUrl_Test")]
    [InlineData("B.GameParameter.Network_ConnectTimeOut")]
    [InlineData("B.GameParameter.Network_BufferSize")]
    [InlineData("B.GameParameter.ProfileHostSetting")]
    [InlineData("B.GameParameter.BindConditionTypeAll")]
    [InlineData("R.CachePool.FirstInit")]
    [InlineData("R.CachePool.Instance.FirstInit")]
    [InlineData("R.CachePool.Instance:CheckUnLoad()")]
    [InlineData("B.XPathingResult(true).gridPath")]
    [InlineData("B.XPathingResult(true).gridPathLength")]
    [InlineData("B.BrennBasicUtil.GetVerticalDir")]
    [InlineData("R.SimpleMapPool.GetInstance():Init()")]
    [InlineData("R.SimpleMapPool.GetInstance():WriteName(1, 'x')")]
    [InlineData("CS.LuaCore.TempCache.Instance")]
    [InlineData("CS.LuaCore.FastCompressor.Compress")]
    [InlineData("CS.BrennGameBasic.DeleGetGridPassable.Invoke")]
    public void Members_not_offered_are_out_of_reach(string expression)
    {
        // The facade is started so that expressions on CachePool.Instance fail because of the
        // hidden member and not because there is no facade.
        StartFacade();
        _env.DoString($"ok, got = pcall(function() return {expression} end)", "chunk");
        // Reading must raise an error. An expression that quietly gave nil would leave `ok` true
        // and fail the test. An error from indexing a nil class counts as well, since the member
        // is out of reach either way.
        Assert.True(_env.GetGlobal("ok") is false, $"{expression} gave {_env.GetGlobal("got")}");
    }

    [Theory]
    [InlineData("B.GameParameter.GameConfigRootUrl = 'x'")]
    [InlineData("B.XPathingResult(true).gridPath = nil")]
    [InlineData("grid(2, 2).gridRect = B.IntRect(0, 0, 1, 1)")]
    [InlineData("B.IntVector2(1, 2).X = 5")]
    public void Read_only_and_hidden_members_refuse_writes(string statement)
    {
        // An assignment is a statement in Lua, so it stands in the function without a return. The
        // rows cover a hidden setting, a hidden result field, a read-only property and a component
        // of IntVector2; V3, by contrast, lets its X be written.
        _env.DoString($"ok, got = pcall(function() {statement} end)", "chunk");
        Assert.Equal(false, _env.GetGlobal("ok"));
    }

    // A wrong argument is a Lua error naming the member and the argument, never a host exception or a default.
    [Theory]
    [InlineData("CS.LuaCore.CustomZip.Compress(5)", "CustomZip.Compress: argument 1 (data) must be a byte string, got number")]
    [InlineData("B.GameUtils.MD5Encrypt16({})", "GameUtils.MD5Encrypt16: argument 1 (password) must be a string, got table")]
    [InlineData("CS.Engine.SceneObject('x'):SetActive('yes')", "SceneObject.SetActive: argument 1 (value) must be a boolean, got string")]
    [InlineData("B.GameParameter.Link = 'three'", "GameParameter.Link: value must be an integer, got string")]
    [InlineData("B.GameParameter.Link = 1.5", "GameParameter.Link: value must be an integer, got number")]
    [InlineData("grid(2, 2):GetPointHeight(3)", "XPathing.GetPointHeight: argument 1 (pos) must be a IntVector2 or {x, y}, got number")]
    [InlineData("grid(2, 2):GetPointHeight({ 1, 'a' })", "XPathing.GetPointHeight: argument 1 (pos) must be a IntVector2 or {x, y}, got table")]
    [InlineData("grid(2, 2):GetPath(nil, B.IntVector2(1, 1))", "XPathing.GetPath: no form takes (XPathing, nil, IntVector2)")]
    [InlineData("CS.Engine.SceneObject.SetActive(5, true)", "SceneObject.SetActive: must be called on a SceneObject (use ':'), got number")]
    [InlineData("B.GameUtils.StringToByte('zz')", "GameUtils.StringToByte: 'z' is not a hexadecimal digit.")]
    [InlineData("CS.Engine.SceneObject('x'):GetType()", "SceneObject.GetType is not offered to Lua")]
    public void A_wrong_call_is_a_lua_error_naming_the_member(string call, string message)
    {
        // The call is run as a statement, which lets the rows hold assignments as well as calls.
        _env.DoString($"ok, got = pcall(function() {call} end)", "chunk");
        Assert.Equal(false, _env.GetGlobal("ok"));
        // Contains is used because Lua errors carry the position of the calling line before the
        // text.
        Assert.Contains(message, (string)_env.GetGlobal("got")!);
    }

    [Fact]
    public void An_async_load_calls_its_lua_function_back_with_the_instance()
    {
        StartFacade();
        _env.DoString("""
            R.CachePool.Instance:LoadGameObjectAsync(R.CacheStoreType.Default, 'Crate', function(o) loaded = o end)
            routineHost = CS.CoroutineController.Instance ~= nil
            """, "chunk");
        // The callback does not have to run during the call itself, so the test waits until the
        // Lua function has set `loaded`.
        Until(() => _env.GetGlobal("loaded") is not null);
        Assert.Equal("Crate", ((SceneObject)_env.GetGlobal("loaded")!).Name);
        Assert.Equal(true, _env.GetGlobal("routineHost"));
    }

    [Fact]
    public void Overloads_are_chosen_by_the_lua_types_of_the_arguments()
    {
        // The cell is (1, 1) in a grid with cells of size 1. Alone, its centre is 1 + 0.5 = 1.5;
        // with a size of 2, given as a number, as an IntVector2 or as a table, the centre of the
        // block is 1 + 2 / 2 = 2. In the other direction, the ground point {2.5, 3.5} falls into
        // cell (2, 3).
        _env.DoString("""
            local p = grid(4, 4)
            local cell = B.IntVector2(1, 1)
            bySize = p:Grid2LogicPosition(cell, 2).X
            byCells = p:Grid2LogicPosition(cell, B.IntVector2(2, 2)).X
            byPoint = p:Grid2LogicPosition(CS.System.Numerics.Vector2(1, 1), B.IntVector2(2, 2)).X
            single = p:Grid2LogicPosition(cell).X
            -- Tables stand for cells and ground points: {x, y} a cell, {x, z} a point on the ground.
            fromTable = p:Grid2LogicPosition({ 1, 1 }).X
            fromTables = p:Grid2LogicPosition({ 1, 1 }, { 2, 2 }).X
            local c = p:Logic2GridPosition({ 2.5, 3.5 })
            backToCell = c.X == 2 and c.Y == 3
            """, "chunk");
        // The values are converted before comparing, so it does not matter whether a whole number
        // such as 2.0 arrives as an integer or a double.
        Assert.Equal(1.5, Convert.ToDouble(_env.GetGlobal("fromTable")));
        Assert.Equal(2.0, Convert.ToDouble(_env.GetGlobal("fromTables")));
        Assert.Equal(true, _env.GetGlobal("backToCell"));
        Assert.Equal(2.0, Convert.ToDouble(_env.GetGlobal("bySize")));
        Assert.Equal(2.0, Convert.ToDouble(_env.GetGlobal("byCells")));
        Assert.Equal(2.0, Convert.ToDouble(_env.GetGlobal("byPoint")));
        Assert.Equal(1.5, Convert.ToDouble(_env.GetGlobal("single")));
    }

    [Fact]
    public void A_lua_function_held_as_a_delegate_is_released_when_the_holder_drops_it()
    {
        // The table `held` has weak keys, so it shows whether the function still exists without
        // keeping it alive. `f` is local to the chunk, and once the chunk ends the delegate in
        // `data` is what holds the function.
        _env.DoString("""
            held = setmetatable({}, { __mode = 'k' })
            data = B.XPathingData(B.IntVector2(2, 2), 1, nil, false, false, nil)
            local f = function() return 1 end
            held[f] = true
            data.deleGetGridPassable = f
            called = data.deleGetGridPassable ~= nil
            """, "chunk");
        Assert.Equal(true, _env.GetGlobal("called"));
        // The first collection proves that the delegate protects the function while `data` refers
        // to it. The reference is dropped only after `kept` has been recorded, and no collection
        // happens in between.
        _env.DoString("collectgarbage() kept = next(held) ~= nil data.deleGetGridPassable = nil", "chunk");
        Assert.Equal(true, _env.GetGlobal("kept"));
        // Release has to pass through two collectors. The .NET collector must find the delegate
        // dead and run finalizers before a Lua collection can free the function, with Tick between
        // the two. The order within a round matters, and three rounds leave room for work that
        // slips into the next one.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _env.Tick();
            _env.FullGc();
        }
        _env.DoString("released = next(held) == nil", "chunk");
        Assert.Equal(true, _env.GetGlobal("released"));
    }

    [Fact]
    public void Wrapped_calls_work_inside_coroutines_errors_included()
    {
        // The first resume passes 4 as n and gets the X position back from the yield. The second
        // passes an empty table, which becomes y and is refused as a password. The pcall inside
        // the coroutine catches that, so resume itself succeeds and hands on false and the
        // message.
        _env.DoString("""
            local co = coroutine.create(function(n)
              local v = V3(n, 0, 0)
              local o = CS.Engine.SceneObject('in coroutine')
              o.Transform.Position = v
              local y = coroutine.yield(o.Transform.Position.X)
              return pcall(B.GameUtils.MD5Encrypt16, y)
            end)
            _, first = coroutine.resume(co, 4)
            _, okInside, message = coroutine.resume(co, {})
            """, "chunk");
        Assert.Equal(4.0, Convert.ToDouble(_env.GetGlobal("first")));
        Assert.Equal(false, _env.GetGlobal("okInside"));
        Assert.Contains("GameUtils.MD5Encrypt16: argument 1", (string)_env.GetGlobal("message")!);
    }

    [Fact]
    public void Errors_point_at_the_calling_line()
    {
        // The call stands on the third line of the chunk, after the pcall line and a blank one.
        // The leading = tells Lua to show the chunk name as it is, so the message starts with
        // caller:3: and not with a quoted piece of source.
        _env.DoString("ok, got = pcall(function()\n\n  B.GameUtils.MD5Encrypt16(nil)\nend)", "=caller");
        Assert.StartsWith("caller:3:", (string)_env.GetGlobal("got")!);
    }

    [Fact]
    public void Handles_keep_identity_and_release_their_slot_when_collected()
    {
        // Transform is read twice and the way back from it leads to the same object. Lua code may
        // therefore compare handles with == or use them to recognise an object.
        _env.DoString("""
            local o = CS.Engine.SceneObject('same')
            same = o.Transform == o.Transform and o.Transform.SceneObject == o
            """, "chunk");
        Assert.Equal(true, _env.GetGlobal("same"));
        int before = _env.Objects.Count;
        _env.DoString("for i = 1, 50 do CS.Engine.SceneObject('temp' .. i) end", "chunk");
        // Lua runs an object's finalizer in one collection and frees its memory in a later one,
        // hence two full passes before counting.
        _env.FullGc();
        _env.FullGc();
        // The count may fall below `before`, because handles from the first chunk can be collected
        // too. What must not happen is that the 50 temporary ones keep their slots.
        Assert.True(_env.Objects.Count <= before, $"{_env.Objects.Count} handles held, {before} before");
    }

    [Fact]
    public void Values_cross_by_copy_and_compare_by_value()
    {
        // Changing a.X after the assignment leaves the position at 1, because the vector was
        // copied when it was assigned. To move an object, Lua code has to assign a whole vector to
        // Position again. Equality looks at the components, so two separately made vectors match.
        _env.DoString("""
            local a = V3(1, 2, 3)
            local b = V3(1, 2, 3)
            equal = a == b and a ~= V3(1, 2, 4)
            local o = CS.Engine.SceneObject('v')
            o.Transform.Position = a
            a.X = 10
            copied = o.Transform.Position.X == 1
            text = tostring(B.IntVector2(3, 4))
            """, "chunk");
        Assert.Equal(true, _env.GetGlobal("equal"));
        Assert.Equal(true, _env.GetGlobal("copied"));
        Assert.Equal("(3, 4)", _env.GetGlobal("text"));
    }

    [Fact]
    public void The_sample_scripts_load_a_crate_pool_it_and_find_a_path()
    {
        StartFacade();
        string source = File.ReadAllText(SamplePath("sample", "reach.lua"));
        // Run reports success as a bool and hands out the script's return value, here a table that
        // arrives as a LuaRef.
        Assert.True(_env.Run(System.Text.Encoding.UTF8.GetBytes(source), "sample.reach", out object? reach));
        var state = _env.State;
        // Push puts the table on the Lua stack and SetGlobal takes it off again under the name
        // reach. The two calls belong together, since a push without it would leave the stack one
        // entry higher.
        _env.Push(((LuaRef)reach!).Reference);
        state.SetGlobal("reach");
        // `reach` must be global by now, because this is a new chunk. findPath returns two values,
        // the flag and the list of cells, and a real path has more than one cell.
        _env.DoString("""
            crate = reach.loadCrate(V3(4, 1, 2))
            pooled = reach.poolCrate()
            arrived, cells = reach.findPath()
            cellCount = #cells
            """, "chunk");
        Assert.IsType<SceneObject>(_env.GetGlobal("crate"));
        Assert.Equal(true, _env.GetGlobal("pooled"));
        Assert.Equal(true, _env.GetGlobal("arrived"));
        Assert.True(Convert.ToInt64(_env.GetGlobal("cellCount")) > 1);
    }

    /// <summary>
    /// Climbs from the folder the tests run in until a parent holds content/lua with the wanted
    /// file, so the nearest match wins and the depth of the output folder does not matter. For
    /// ("sample", "reach.lua") it tries content/lua/sample/reach.lua under each folder in turn.
    /// Parent is null at the root, which ends the loop and leads to the exception.
    /// </summary>
    private static string SamplePath(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine([dir.FullName, "content", "lua", .. parts]);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/lua/" + string.Join('/', parts));
    }
}
