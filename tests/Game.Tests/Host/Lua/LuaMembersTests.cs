/*
 * Runs short Lua chunks against the bound classes and judges them by what they leave in Lua
 * globals. The constructor gives each test case its own interpreter with a prelude of short names
 * and helpers, which the chunks assume. Both data tables feed one checking method, which starts
 * the facade, runs the chunk under pcall and demands the boolean true. The remaining tests set up
 * engine objects or callbacks themselves and read the results back in C#, because identity, log
 * output and later completion cannot be judged by a chunk's return value.
 */
using BrennGameBasic;
using Engine;
using FrameCore.Resource;
using Game.Tests.Host.Resources;
using LuaCore;

namespace Game.Tests.Host.Lua;

/// <summary>
/// The members scripts reach besides the everyday ones: cameras and what is done with one, the world
/// map's camera members and world routine, the resource manager's own operations, the facade's other
/// asset kinds and the class tables that name them, template spawning, log records, texture painters,
/// setting items and ground points. Each case is a chunk that must give true, called with the values a
/// script has, over the resource tests' bundles.
/// </summary>
public sealed class LuaMembersTests : ResourceTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so globals set by one chunk
    /// are gone before the next one runs.
    /// </summary>
    private readonly LuaEnv _env;

    public LuaMembersTests()
    {
        _env = new LuaEnv();
        // These are globals on purpose: a local would end with this chunk and be invisible to the
        // test chunks. near allows a difference below 0.001, because a point projected to the
        // screen and back goes through single-precision vectors and seldom returns exactly; 9.9996
        // passes for 10, 9.99 does not. camera adds the component to a new scene object and
        // returns the component, not the object.
        _env.DoString("""
            R = CS.FrameCore.Resource
            B = CS.BrennGameBasic
            E = CS.Engine
            V2 = CS.System.Numerics.Vector2
            V3 = CS.System.Numerics.Vector3
            function near(a, b) return math.abs(a - b) < 1e-3 end
            function camera(name)
              local o = E.SceneObject(name or 'cam')
              return CS.LuaCore.LuaComponents.Add(o, E.Camera)
            end
            """, "prelude");
    }

    /// <summary>
    /// The interpreter goes first, while the things its handles refer to have not yet been torn
    /// down by the base class.
    /// </summary>
    public override void Dispose()
    {
        _env.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Each row is an area label and the body of a Lua function, which must end by returning true.
    /// Expected numbers follow from the set-up in the same row: a parent at X 10 and a spawn offset
    /// of 1 give a world X of 11, and a log record made as EXCEPTION reads back as ERROR. The
    /// ground ray row looks straight down from height 10, projects the ground point (3, 0, 4) to
    /// the screen and expects the same point back. Rows share no state, so a chunk has to create or
    /// load what it uses.
    /// </summary>
    public static TheoryData<string, string> Reached => new()
    {
        // A camera: the main one, its lens, its place through its transform, and both projections.
        { "camera", "local cam = camera() cam.FieldOfView = 45 cam.Transform.Position = V3(0, 10, -10) return E.Camera.Main == cam and cam.FieldOfView == 45 and cam.Transform.Position.Y == 10" },
        { "camera", "local cam = camera() local p = cam:WorldToScreenPoint(V3(0, 0, 10)) local o, d = cam:ScreenPointToRay(V2(p.X, p.Y)) return near(p.Z, 10) and near(math.abs(d.Z), 1) and near(o.X, 0)" },
        { "camera", "local cam = camera() cam.Projection = E.CameraProjection.Orthographic cam.ClearMode = E.CameraClearMode.DepthOnly return cam.Projection == 1 and cam.NearClip > 0 and cam.Viewport.Width == 1" },
        // What the ground helpers do with a camera: a screen point back to the ground under it.
        { "ground rays", "local cam = camera() cam.Transform.Position = V3(0, 10, 0) cam.Transform.EulerAngles = V3(90, 0, 0) local s = cam:WorldToScreenPoint(V3(3, 0, 4)) local ok, g = CS.LuaCore.LuaExtension.GetGroundPointByScreenPoint(cam, V3(s.X, s.Y, 0)) return ok and near(g.X, 3) and near(g.Z, 4)" },
        { "ground rays", "local cam = camera() local s = cam:WorldToScreenPoint(V3(0, 0, 10)) local hit = E.Physics.Raycast(cam:ScreenPointToRay(V2(s.X, s.Y))) return hit == false" },
        // The world map's camera members and its world routine.
        { "world map", "local map = CS.LuaCore.LuaComponents.Add(E.SceneObject('map'), B.WorldTerrainMain) map:SetMainCameraRotation(V3(30, 0, 0)) return map:GetMainCamera() == nil" },
        { "world map", "local map = CS.LuaCore.LuaComponents.Add(E.SceneObject('map'), B.WorldTerrainMain) local r = map:LoadWorldDate('file:///nowhere/world.bytes') return r ~= nil and map:StartRoutine(r) ~= nil" },
        // The resource manager's own operations.
        { "resource manager", "local rm = R.CachePool.Instance.resourceManager return rm:AssetIsAB('Crate') and rm:GetBundleNameByAssetName('Crate') == 'crate' and rm:GetLuaName('LuaEntrance') == 'Main/LuaEntrance'" },
        { "resource manager", "local rm = R.CachePool.Instance.resourceManager return rm:LoadPrefabSync('Crate').RootName == 'Crate' and rm:LoadTextureSync('CrateTex').Width == 4 and rm:LoadMaterialSync('CrateMat').Color.R > 0.7" },
        { "resource manager", "local rm = R.CachePool.Instance.resourceManager return rm:LoadTextAssetSync('Readme') == 'read me' and rm:LoadTextByteSync('Readme') == 'read me' and rm:LoadAtlasSync('UiAtlas').SpriteCount == 2" },
        { "resource manager", "local rm = R.CachePool.Instance.resourceManager local s = rm:LoadSpriteSync('UiAtlas', 'Shield') return s.Rect.X == 2 and rm.atlasMap.Count == 1 and rm:LoadAtlasIgnoreRef('UiAtlas'):GetSprite('Sword') ~= nil" },
        { "resource manager", "local rm = R.CachePool.Instance.resourceManager local o = R.CachePool.Instance:LoadGameObject(R.CacheStoreType.Default, 'Crate') local before = rm:GetABRefCount()['crate'] rm:UnLoadBundleAssetsOfType(o) return before == 1 and rm:GetAssetABRefInfo() ~= nil" },
        { "resource manager", "local rm = R.CachePool.Instance.resourceManager return rm:LoadCubeMapSync('none') == nil and rm:LoadVideoClipSync('none') == nil and rm:LoadAnimatorControllerSync('none') == nil and rm:LoadAloneSpriteSync('none') == nil" },
        { "resource manager", "local rm = R.ResourceManager() return rm.abManager == nil and not rm.pathConfigLoaded and rm.instanceMap.Count == 0" },
        // The facade's other asset kinds.
        { "resource facade", "local c = R.CachePool.Instance return c:LoadAnimatorControll('none') == nil and c:LoadCubeMap('none') == nil and c:LoadVideoClip('none') == nil" },
        // Class tables name the kinds the loaders load.
        { "asset kinds", "local l = CS.TAssetLoader.CreateInstance() l:AddSearchPath('Templates/') local t = l:LoadAsset(E.Template, 'Box') return t.RootName == 'Box' and t.Name ~= nil and l:LoadAsset(E.Texture, 'Box') == nil" },
        { "asset kinds", "local l = CS.TAssetLoader.CreateInstance() l:AddSearchPath('Templates/') return B.IAssetLoader.LoadAsset(l, E.Template, 'Box'):Instantiate().Name == 'Box'" },
        { "asset kinds", "for _, k in ipairs({ E.Template, E.Texture, E.TextAsset, E.Material, E.Sprite, E.SpriteAtlas, E.AudioClip, E.Cubemap, E.VideoClip, E.AnimatorControllerBase, E.AnimationClip, E.Mesh, E.Shader, E.Font, E.TerrainData }) do if CS.TAssetLoader.CreateInstance():LoadAsset(k, 'nothing') ~= nil then return false end end return true" },
        { "asset kinds", "local t = E.Texture('made', 8, 8) t:SetPixel(1, 1, E.Color.White) t:Apply() return t:GetPixel(1, 1) == E.Color.White and t.Width == 8 and #t:EncodeToPNG() > 8" },
        // Spawning from the template the facade hands out.
        { "spawning", "local tpl = R.CachePool.Instance:LoadGameObjectAsset('Crate') local o = B.BrennBasicUtil.SpawnObject(tpl, nil, V3(4, 0, 0)) return o.Name == 'Crate' and o.Transform.Position.X == 4" },
        { "spawning", "local parent = E.SceneObject('parent') parent.Transform.Position = V3(10, 0, 0) local o = B.BrennBasicUtil.SpawnObject(R.CachePool.Instance:LoadGameObjectAsset('Crate'), parent.Transform, V3(1, 0, 0)) return o.Transform.Parent == parent.Transform and o.Transform.Position.X == 11" },
        { "spawning", "return B.BrennBasicUtil.SpawnObject(nil) == nil" },
        // Log records for the framework log bridge.
        { "log records", "local m = B.LogMessage(B.LogType.EXCEPTION, 'x') return m.type == B.LogType.ERROR and m.content == 'x' and B.LogMessage().content == 'TestLog'" },
        // The overlay painter on engine textures.
        { "texture painters", "local o, v = E.Texture('origin', 4, 4), E.Texture('overlay', 1, 1) v:SetPixel(0, 0, E.Color(0, 1, 0, 1)) return B.GameUtils.GetOverlayTexture(o, v, 1, 1) == o and o:GetPixel(1, 2).G == 1" },
        { "texture painters", "return B.GameUtils.GetOverlayTexture(nil, E.Texture('overlay', 1, 1)) == nil" },
        // Setting items: every field read and written.
        { "setting items", "local r = CS.CsSettingRegister.GetInstance() r:AddSliderItem('luaSlider', 0.5, 0, 2) local s = r.sliderItemDict['luaSlider'] s.maxVal = 3 s.curVal = 1.5 return s.name == 'luaSlider' and s.minVal == 0 and s.maxVal == 3 and s.curVal == 1.5" },
        { "setting items", "local r = CS.CsSettingRegister.GetInstance() r:AddToggleItem('luaToggle', false) local t = r.toggleItemDict['luaToggle'] t.curVal = true t.name = 'renamed' return t.curVal and t.name == 'renamed'" },
        // Ground points of the path-finder's set-up.
        { "ground points", "local p = B.XPathingDataPoint(B.IntVector2(1, 2), 0.5, 2, false) p.resistance = 0 p.passable = false p.height = 1.5 return not p.passable and p.resistance == 0 and p.pos.Y == 2 and p.height == 1.5 and p.directionalGroundPassable == 0" },
        { "ground points", "local p = B.XPathingDataPoint({ 0, 0 }, 0, 0, true) p:Reset(B.IntVector2(3, 4), 2, 1, false) return p.passable and p.pos.X == 3 and not p.lazyGroundInfo" },
        { "ground points", "local d = B.XPathingData(B.IntVector2(2, 2), 1, nil, false, false, nil) d:SetGroundInfo(nil) return not d.useLocalData" },
        // The Lua host's module loaders: bytes (or nil) and the name back.
        { "lua host", "local m = CS.LuaCore.LuaModule.Instance local b, n = m:CustomLoaderAndroidHotFix('nothing') local c, k = m:CustomLoader('nothing') return b == nil and n == 'nothing' and c == nil and k == 'nothing'" },
    };

    /// <summary>
    /// Checks one row; the second theory below calls it as well, so a change to the pass rule
    /// affects both tables.
    /// </summary>
    [Theory, MemberData(nameof(Reached))]
    public void Members_answer_from_Lua_with_the_values_a_script_has(string area, string chunk)
    {
        // Comes before the chunk because many rows go straight to CachePool.Instance and the
        // bundles behind it.
        StartFacade();
        // The chunk is pasted in as text on one line, so a Lua line comment inside it would
        // swallow the closing 'end)'. When the chunk raises, pcall puts false in ok and the error
        // message in got, and the assertion then prints that message. The area serves as the chunk
        // name.
        _env.DoString($"ok, got = pcall(function() {chunk} end)", area);
        // Both globals must be the boolean true. A chunk that returns 1, a handle or nothing
        // fails, although Lua itself would treat the first two as true. If the text does not
        // compile, ok is never assigned and the case fails too.
        Assert.True(_env.GetGlobal("ok") is true && _env.GetGlobal("got") is true, $"{area}: {chunk} gave {_env.GetGlobal("got")}");
    }

    // Members that take Lua tables for arrays, lists, maps and varargs, called with tables as scripts write them.
    public static TheoryData<string, string> TakingTables => new()
    {
        { "vectors", "return B.BrennBasicUtil.GenV3ByDoubleArray({ 1, 2, 3 }).Z == 3 and B.BrennBasicUtil.GenV3ByDoubleArray({ 1, 2 }) == nil" },
        { "texture painters", "local t = B.GameUtils.GetWarFogTexture(nil, 160, { 0, 1 }) return t.Width == 160 and t:GetPixel(20, 159) == E.Color.White and t:GetPixel(0, 159) == E.Color.Black" },
        { "texture painters", "B.GameUtils.SetArray2DValue({ { 0, 0 }, { 0, 0 } }, 5, 1, 0) return not pcall(B.GameUtils.SetArray2DValue, { { 0 } }, 5, 1, 0)" },
        { "texture painters", "B.GameUtils.SetArray3DValue({ { { 0 } } }, 1.5, 0, 0, 0) return not pcall(B.GameUtils.SetArray3DValue, { { { 0 } } }, 1.5, 0, 0, 1)" },
        { "path adapters", "B.PathingExtension.Log(1, nil, 'a') return true" },
        { "ground points", "local d = B.XPathingData(B.IntVector2(2, 2), 1, nil, false, false, nil) d:SetGroundInfo({ B.XPathingDataPoint(B.IntVector2(0, 0), 0, 1, false) }) return d.useLocalData and d.groundInfo.Count == 1" },
        { "ground points", "local d = B.XPathingData(B.IntVector2(2, 2), 1, nil, false, false, nil) d:SetGroundInfo({ [B.IntVector2(1, 1)] = B.XPathingDataPoint(B.IntVector2(1, 1), 0, 1, false) }) return d.useLocalData and d.groundInfo.Count == 1" },
        { "battle bridge", "local b = CS.LuaCore.LuaComponents.Add(E.SceneObject('bridge'), CS.BrennBattle.BattleBridge) b.m_skillConfigModules = { 'SkillA', 'SkillB' } return b.m_skillConfigModules[1] == 'SkillB' and #b.m_skillConfigModules == 2" },
        { "battle bridge", "local b = CS.LuaCore.LuaComponents.Add(E.SceneObject('bridge'), CS.BrennBattle.BattleBridge) local r = b:RunAnyCode('return BattleDebuggerTemp[0] + 1', { 5 }) return r[0] == 6" },
        { "channel sdk", "local sdk = CS.SDKHandler.CreateInstanceDummy() sdk:CallSDKFunction('Track', { 1, 'x', true }) return true" },
    };

    /// <summary>
    /// Runs through the method above, with the same facade start and pass rule. What these rows pin
    /// down is the shift of index: a Lua table starts at 1, while the array made from it starts at
    /// 0. After { 'SkillA', 'SkillB' } is assigned, index 1 gives 'SkillB', and { 5 } is read
    /// inside RunAnyCode as element 0, so adding 1 gives 6. The rows with pcall expect an index
    /// outside the converted array to raise an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(TakingTables))]
    public void Members_taking_tables_answer_from_Lua(string area, string chunk) => Members_answer_from_Lua_with_the_values_a_script_has(area, chunk);

    /// <summary>
    /// Complements the world map row above, where a map with no camera assigned returns nil: here
    /// the camera is assigned from C# and has to come back through Lua.
    /// </summary>
    [Fact]
    public void The_map_hands_Lua_its_camera_and_a_rotation_refreshes_the_view()
    {
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        var camera = new SceneObject("main").AddComponent<Camera>();
        // Assigned before the chunk runs, since GetMainCamera is the first thing the chunk calls.
        map.mainCamera = camera;
        _env.SetGlobal("map", map);

        // cam and fov are left global so that C# can read them. The field of view is read after
        // the rotation call, so it shows the state the call leaves behind.
        _env.DoString("cam = map:GetMainCamera() map:SetMainCameraRotation(V3(45, 0, 0)) fov = cam.FieldOfView", "chunk");

        // Compares references: the handle given to Lua must lead back to the very same camera, not
        // to an equal one.
        Assert.Same(camera, _env.GetGlobal("cam"));
        Assert.Equal(new System.Numerics.Vector3(45, 0, 0), map.mainCameraRotation);
        // The test sets neither the clear mode nor the field of view itself; both are checked as
        // they stand after the rotation.
        Assert.Equal(CameraClearMode.Sky, camera.ClearMode);
        // Converted first, so the comparison does not depend on which numeric type GetGlobal boxes
        // a Lua number in.
        Assert.Equal(60.0, Convert.ToDouble(_env.GetGlobal("fov")));
    }

    /// <summary>
    /// Two records with different levels and texts are sent, so a bridge that wrote everything at
    /// one level would fail one of the two assertions.
    /// </summary>
    [Fact]
    public void A_log_record_made_in_Lua_is_written_at_its_level()
    {
        _env.DoString("""
            B.BrennBasicUtil.LogMessageStage(B.LogMessage(B.LogType.WARNING, 'careful from Lua'))
            B.BrennBasicUtil.LogMessageStage(B.LogMessage(B.LogType.NORMAL, 'plain from Lua'))
            """, "chunk");
        // Engine.LogType is written in full because BrennGameBasic, also imported here, has a
        // LogType of its own. WARNING in that enum has to arrive as Warning in the engine's, and
        // NORMAL as Log.
        Assert.Contains("careful from Lua", Messages(Engine.LogType.Warning));
        Assert.Contains("plain from Lua", Messages(Engine.LogType.Log));
    }

    /// <summary>
    /// Covers the loads that answer through a callback, so Lua functions must be accepted as
    /// delegates and remain callable after the chunk that created them has ended.
    /// </summary>
    [Fact]
    public void Asynchronous_manager_loads_call_the_Lua_function_back()
    {
        StartFacade();
        // The callbacks store their argument in globals, the only place the test can look once the
        // chunk has returned; rm can be local because nothing needs it afterwards.
        _env.DoString("""
            local rm = R.CachePool.Instance.resourceManager
            rm:LoadTextureAsync('CrateTex', function(t) texture = t end)
            rm:LoadGameObjectAsyncNew('Crate', function(t) template = t end)
            rm:LoadSpriteAsync('UiAtlas', 'Sword', function(s) sprite = s end)
            """, "chunk");
        // Waits for all three, in whatever order they complete. A callback that receives nil
        // leaves its global empty, so a failed load shows up as this wait not being met rather
        // than in the assertions below.
        Until(() => _env.GetGlobal("texture") is not null && _env.GetGlobal("template") is not null && _env.GetGlobal("sprite") is not null);
        // The cast checks that Lua held the engine's own texture type, and the width of 4 matches
        // what the synchronous row expects of the same asset. The sprite has no assertion of its
        // own: its arrival is checked by the wait.
        Assert.Equal(4, ((Texture)_env.GetGlobal("texture")!).Width);
        Assert.Equal("Crate", ((Template)_env.GetGlobal("template")!).RootName);
    }
}
