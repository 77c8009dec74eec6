using System.Numerics;
using BrennGameBasic;
using Engine;
using FrameCore.Resource;

namespace LuaCore;

/// <summary>
/// The one table of what Lua can reach of the host. Each [LuaClass] line names a class and the members
/// offered to Lua; the binding generator writes their wrappers at compile time into <see cref="Exposed"/>.
/// Lua finds a class under "CS" by its namespace and name (CS.LuaCore.LuaModule, CS.Engine.SceneObject).
/// A class or member not named here can not be reached, named or loaded from Lua; objects of other
/// classes that a member returns reach Lua as handles that offer no member (lists and maps index by key).
/// </summary>
// The Lua host and the script-bound components.
[LuaClass(typeof(LuaModule), "Instance", "Import", "LoadFromCache", "CallScript", "DoString", "ClearAllCache", "ClearCache",
    "GetLuaEnv", "OnInit", "Dispose", "doTempLoadLuaCodeAssetBundle", "LoadLuaCodeBundle",
    "luaPathFormat", "editorLuaPath", "editorLuaPathFormat", "CustomLoader", "CustomLoaderAndroidHotFix")]
[LuaClass(typeof(LuaEnv), "Dispose", "IsDisposed", "MemoryKilobytes", "FullGc")]
[LuaClass(typeof(LuaMonoBehaviour), "Create", "CreateByLua", "InitByLua", "CheckBehavInited", "ClearDelegate", "LuaPath", "modelAnimator",
    "OnTriggerEnter", "OnTriggerExit", "OnTriggerStay", "OnCollisionEnter", "OnCollisionExit", "OnCollisionStay", "OnControllerColliderHit")]
[LuaClass(typeof(ModelCtrlComponent), "CreateByLua", "InitByLua", "CheckBehavInited", "ClearDelegate", "LuaPath", "modelAnimator")]
[LuaClass(typeof(ResourceModule), "ReadAllBytes")]
// The hot-fix runner, which its script reaches as selfCS.
[LuaClass(typeof(XNHotFixMain), "Finish", "done")]
// The game-server connection: scripts send encoded messages, bind listener tables and hear every error shown.
[LuaClass(typeof(NetworkManager), "Instance", "loaded", "serverConnected", "contentOnOff", "ServerIP", "ConnectServer",
    "DisConnectServer", "ReConnectServer", "AddRequestString", "BindingActionWithLua", "UnbindingActionWithLua", "DisplayError",
    "SetConnectFinishListener", "AddMessagebytesListener", "AddNetErrorCallBack")]
// Data blobs: byte arrays cross as Lua strings, byte for byte.
[LuaClass(typeof(CustomZip), "Compress", "Decompress")]
[LuaClass(typeof(CustomMemoryStream), "New=new", "GetStream",
    "GetByteMax", "GetShortMax", "GetUShortMax", "GetIntMax", "GetUIntMax", "GetLongMax", "GetULongMax", "GetFloatMax", "GetDoubleMax",
    "ReadBool", "WriteBool", "ReadByte", "WriteByte", "ReadShort", "WriteShort", "ReadUShort", "WriteUShort", "ReadInt", "WriteInt",
    "ReadUInt", "WriteUInt", "ReadLong", "WriteLong", "ReadULong", "WriteULong", "ReadFloat", "WriteFloat", "ReadDouble", "WriteDouble",
    "ReadUTF8String", "WriteString", "Position", "Length", "Close")]
// What the sample content needs of the engine: scene objects, their transforms, two components.
[LuaClass(typeof(Scene), "ActiveSceneName", "Load")]
[LuaClass(typeof(SceneObject), "new", "Name", "Transform", "Layer", "Tag", "ActiveSelf", "ActiveInHierarchy", "SetActive", "KeepAcrossLoads")]
[LuaClass(typeof(Component), "Name", "SceneObject", "Transform", "Tag")]
[LuaClass(typeof(Behaviour), "Enabled", "IsActiveAndEnabled", "StartRoutine", "StopRoutine", "StopAllRoutines")]
[LuaClass(typeof(Transform), "Parent", "ChildCount", "GetChild", "LocalPosition", "LocalRotation", "LocalScale", "LocalEulerAngles",
    "Position", "Rotation", "EulerAngles", "LossyScale", "Forward", "Right", "Up", "TransformPoint", "InverseTransformPoint",
    "TransformDirection", "InverseTransformDirection", "SetPositionAndRotation", "Translate", "Rotate", "SetParent", "SceneObject")]
// The cameras: the main one, its lens and the projections between screen and world (its place is its transform's).
[LuaClass(typeof(Camera), "Main", "FieldOfView", "OrthographicSize", "NearClip", "FarClip", "Depth", "CullingMask", "Viewport", "ClearMode",
    "Projection", "WorldToScreenPoint", "ScreenPointToRay")]
[LuaClass(typeof(CameraClearMode))]
[LuaClass(typeof(CameraProjection))]
[LuaClass(typeof(MeshRenderer), "Mesh", "Color", "Outline", "Material")]
[LuaClass(typeof(TextLabel), "Text", "FontSize", "Color")]
[LuaClass(typeof(PrimitiveMesh))]
[LuaClass(typeof(Time), "DeltaTime", "UnscaledDeltaTime", "TimeSinceStart", "UnscaledTime", "FrameCount", "FixedDeltaTime", "TimeScale",
    "RealtimeSinceStartup", "MaximumDeltaTime")]
[LuaClass(typeof(LuaComponents), "Add", "Get", "InChildren")]
// Motion, sound, contacts and terrain trees.
[LuaClass(typeof(Animator), "Controller", "Speed", "LayerCount", "StringToHash", "GetFloat", "GetInteger", "GetBool", "SetFloat",
    "SetInteger", "SetBool", "SetTrigger", "ResetTrigger", "IsTriggerSet", "Play", "CrossFade", "IsInTransition", "GetLayerName")]
[LuaClass(typeof(AudioSource), "clip", "loop", "mute", "playOnAwake", "volume", "pitch", "time", "isPlaying", "Play", "Stop", "Pause",
    "UnPause", "PlayOneShot")]
[LuaClass(typeof(Physics), "AutoSyncTransforms", "QueriesHitTriggers", "SyncTransforms", "Raycast", "RaycastAll", "SphereCast",
    "SphereCastAll", "OverlapSphere")]
[LuaClass(typeof(Ray), "new", "Origin", "Direction", "GetPoint")]
[LuaClass(typeof(RaycastHit), "Point", "Normal", "Distance", "Collider", "Transform", "Rigidbody")]
[LuaClass(typeof(Collider), "isTrigger", "AttachedRigidbody", "ClosestPoint")]
[LuaClass(typeof(Collision), "Collider", "SceneObject", "Transform", "Rigidbody", "Contacts", "RelativeVelocity")]
[LuaClass(typeof(ControllerColliderHit), "Controller", "Collider", "SceneObject", "Transform", "Point", "Normal", "MoveDirection", "MoveLength")]
[LuaClass(typeof(TerrainData), "new", "size", "treeInstances", "treeInstanceCount", "GetTreeInstance", "SetTreeInstance")]
// The value types the members pass, by copy.
[LuaClass(typeof(Vector2), "new", "X", "Y", "Length")]
[LuaClass(typeof(Vector3), "new", "X", "Y", "Z", "Length", "Zero", "One")]
[LuaClass(typeof(Vector4), "new", "X", "Y", "Z", "W")]
[LuaClass(typeof(Quaternion), "new", "X", "Y", "Z", "W", "Identity")]
[LuaClass(typeof(Color), "new", "R", "G", "B", "A", "White", "Black")]
[LuaClass(typeof(Rect), "new", "X", "Y", "Width", "Height")]
[LuaClass(typeof(IntVector2), "new", "X", "Y", "Zero", "One")]
[LuaClass(typeof(IntRect), "new", "X", "Y", "Width", "Height")]
// HTTP, local saves and the login servers.
[LuaClass(typeof(LuaHttp), "Get", "Post", "PostStream", LuaName = "HttpManager")]
[LuaClass(typeof(LocalSave), "Get", "Set", "SetAppend", "Clear", "SaveMemoryStream", "LoadMemoryStream=LoadMemoryStreamOrRaise", "GetConfigsJson",
    "SaveConfigToLua", "GetOuterFile", "SetOuterFile", "GetInnerFile", "DeleteOuterFile")]
[LuaClass(typeof(LoginServerConfigHelper), "Create", "serverList", "Load", "Refresh", "LoadPlatform", "LoadGameServerConfig",
    "LoadGameServerInfo", "ClearRecord", "GetAddress", "GetConfig", "GetChatTransUrl", "ClearDelegate", "ViewServer", "Register",
    "ViewLoginAnnounce", "ViewAfterLoginAnnounce", "ViewHorseAnnounce", "ViewMaintainAnnounce", "ViewLastLoginInfo")]
[LuaClass(typeof(ServerInfo), "name", "serverId", "areaId", "areaName", "ip", "pubIp", "pubHttpIp", "status", "port", "crowding",
    "onlineNum", "platform", "platformId", "httpport", "pubPort", "group", "healthy", "instanceType", "disPlayName", "priority",
    "serverOpenDate", "extraParams", "serverType", "maintain")]
// Global parameters (the fourteen fields Lua reads and writes; the read-only fields and the constant are not offered),
// debug switches and named settings.
[LuaClass(typeof(GameParameter), "MapPlant", "MapEffect", "Platform", "Link", "LocalVerify", "PrintLog", "DebugMode", "Deduce",
    "GAME_VERSION", "UPDATE_VERSION", "PLATFORM_SUF", "curServerId", "curUserId", "logTag")]
[LuaClass(typeof(LocalPlatform))]
[LuaClass(typeof(GameDebugEntry), "f_UpdateInterval", "f_LastInterval", "i_Frames", "width", "yPos", "pressTimer", "inGameDebuggerObj",
    "f_Fps", "instance", "gameDebugParam", "GetDebugPram", "SetDebugPram", "IsOn", "CreateInstance", "DestroyInstance",
    "DebugParamFileName", "DebugConsoleTemplate")]
[LuaClass(typeof(CsSettingRegister), "sliderItemDict", "toggleItemDict", "GetInstance", "AddSettings", "AddSliderItem", "AddToggleItem",
    "GetSliderVal", "GetToggleVal", "ChangeSliderVal", "ChangeToogleVal", "CleanAllSettingRecord", "MemoryLeakToolSetting")]
[LuaClass(typeof(SettingSliderItem), "name", "curVal", "minVal", "maxVal")]
[LuaClass(typeof(SettingToggleItem), "name", "curVal")]
// Game and framework utilities.
[LuaClass(typeof(GameUtils), "new", "GetCurrentTimestamp", "TimestampStrToTime", "TimestampToTime", "GetTimeDouble",
    "LoadGameObjectDontDestroyOnLoad", "StringToByte", "ByteToString", "GetDontDestroyOnLoadGameObjects", "GetMainGameObjects",
    "SetArray3DValue", "SetArray2DValue", "GetWarFogTexture", "GetOverlayTexture", "StageContext", "GetAndroidLocale",
    "LoadAdditiveScene", "LoadAdditiveSceneByName", "UnloadAddtiveScene", "MD5Encrypt16", "RaceID", "RefreshTreeInstance")]
[LuaClass(typeof(BrennBasicUtil), "SpawnObject", "GetOrAddComponent", "FindChildTrans", "GetPathString", "DestroyAllChildren",
    "SplitCSV", "GenV3ByString", "GenV3ByDoubleArray", "V22V3", "V32V2", "TransformVector", "InverseTransformVector", "RotateVector",
    "Turn2D", "GetItemPosOnUI", "DropDownAddOptions", "SetAnimatorOverride", "DeepCopy", "GetCurrentTimeStamp", "LogMessageStage",
    "RestartAppAndroid", "MyRestart")]
[LuaClass(typeof(LogMessage), "new", "type", "content")]
[LuaClass(typeof(BrennGameBasic.LogType))]
// The scripts' helper libraries (easing, time stamps, digests, parsing, UI raycasts, 2D math, terrain probes,
// the caller-seeded random source) and the pointer-event triggers that SetEvent binds; the tween TweenTo returns.
[LuaClass(typeof(FrameCore.Util), "PushTo", "Vec3PushTo", "FloatPushTo", "FloatPushToWithMinMax", "Vec3MoveForCam", "MoveTo", "Md5Sum",
    "GetUtcTimestamp", "GetCurrentTimestamp", "TimestampToDateTime", "SetAngle", "StringToVector3", "StringToIntList",
    "GetEnumDescriptionList", "GetEnumDescriptionByType", "PassClickEvent", "IsFileExist", "SetEventPosition", "RaycastAll", "TweenTo",
    "SetEvent")]
[LuaClass(typeof(MathUtil), "DrawLine", "RangeByInt", "GetDirection", "GetNormalizeV2", "GetMagnitude", "GetDistanceV2", "GetDeltaAngle",
    "AddBlockTypeStr", "WriteFile")]
[LuaClass(typeof(PhysicsUtil), "GetCurHeightOnTerrain", "BattleCharRayCast")]
[LuaClass(typeof(MetaRandom), "RANDOM_MAX", "DoRandom", "Test")]
[LuaClass(typeof(UIUtil), "CheckSelectUIItem")]
[LuaClass(typeof(Framework.ClickEventTrigger), "Get", "AddOnClick", "RemoveOnClick", "longPressTime")]
[LuaClass(typeof(Framework.DragEventTrigger), "Get")]
[LuaClass(typeof(Framework.MoveEventTrigger), "Get", "Clear")]
[LuaClass(typeof(Tween), "Kill", "IsActive", "IsComplete", "SetDelay", "SetUpdate")]
// Resources: the facade, its manager, pools and loaders.
[LuaClass(typeof(CachePool), "Instance", "resourceManager", "pathConfigLoaded", "pathConfigFinished", "GetLuaName", "GetResManager",
    "GetABRefCount", "LoadGameObjectAsset", "LoadAssetBundleAsync", "LoadGameObjectAssetAsyncNew", "LoadGameObject",
    "LoadGameObjectAsync", "LoadMaterial", "LoadAudioClip", "LoadAnimatorControll", "LoadCubeMap", "LoadVideoClip", "LoadTextAsset", "LoadTextByte", "LoadTexture", "LoadSprite",
    "LoadAloneSprite", "LoadAtlas", "LoadSpriteAsync", "ReleaseGameObject", "FoceReleaseGameObject", "FoceRealeaseGameObjectForNames")]
[LuaClass(typeof(ResourceManager), "new", "abManager", "instanceMap", "atlasMap", "atlasRef", "pathConfigLoaded", "Init", "RefreshPathConfig",
    "AnalyzePathConfig", "Update", "Destroy", "GetBundleNameByAssetName", "AssetIsAB", "GetLuaName", "LoadPrefabSync", "LoadMaterialSync",
    "LoadTextAssetSync", "LoadTextByteSync", "LoadTextureSync", "LoadAudioClipSync", "LoadCubeMapSync", "LoadVideoClipSync",
    "LoadAnimatorControllerSync", "LoadAloneSpriteSync", "LoadAtlasSync", "LoadSpriteSync", "LoadAtlasIgnoreRef", "LoadAloneSpriteAsync",
    "LoadAtlasAsync", "LoadTextureAsync", "LoadGameObjectAsyncNew", "_LoadGameObjectAsyncNew", "LoadPrefabAsync", "_LoadPrefabAsync",
    "LoadSpriteAsync", "LoadPrefabCallback", "UnLoadBundleAssetsOfType", "UnLoadBundleAssetsInEditor", "AddABInstanceInfo", "GetABRefCount",
    "GetAssetABRefInfo", "LogarfCounter")]
[LuaClass(typeof(CacheObjects), "new", "type", "isClear", "recycle", "storeTrans", "store", "storeIndex", "work", "timer",
    "ContainsGameObject", "GetGameObject", "RemoveGameObject", "CheckClearStore", "Clear", "Update")]
[LuaClass(typeof(InstantiateArg), "new", "vec", "rot")]
[LuaClass(typeof(CacheStoreType))]
[LuaClass(typeof(SimpleMapPool), "instance", "poolRoot", "pool", "dictName", "dictKindRoot", "GetInstance", "CreateInstance",
    "LoadObjWithCreate", "LoadObj", "ReleaseObj", "ClearPool", "DestroyPool", "InstantiateWithPosAndEuler")]
[LuaClass(typeof(IAssetLoader), "LoadAsset")]
[LuaClass(typeof(CoroutineController), "Instance", "AddStartCoroutine")]
[LuaClass(typeof(TAssetLoader), "new", "tempResFolder", "instance", "assetPool", "searchPathList", "CreateInstance", "AddSearchPath",
    "LoadAsset", "ClearCache", "RunLuaFile")]
// The asset kinds the loaders load: each a class table to name the kind by (LoadAsset(CS.Engine.Texture, name)) and the
// members a script reads of what it loaded.
[LuaClass(typeof(Asset), "Name", "Path")]
[LuaClass(typeof(Template), "RootName", "Instantiate")]
[LuaClass(typeof(Texture), "new", "Width", "Height", "WrapMode", "FilterMode", "GetPixel", "SetPixel", "Apply", "EncodeToPNG")]
[LuaClass(typeof(TextureWrapMode))]
[LuaClass(typeof(FilterMode))]
[LuaClass(typeof(TextureFormat))]
[LuaClass(typeof(TextAsset), "Text", "Bytes")]
[LuaClass(typeof(Material), "new", "ShaderName", "RenderQueue", "Color", "MainTexture", "HasProperty", "SetFloat")]
[LuaClass(typeof(Sprite), "Texture", "Rect")]
[LuaClass(typeof(SpriteAtlas), "Tag", "Texture", "SpriteCount", "GetSprite")]
[LuaClass(typeof(AudioClip), "Frequency", "Channels", "SampleFrames", "Length")]
[LuaClass(typeof(Cubemap), "Width")]
[LuaClass(typeof(VideoClip), "Width", "Height", "FrameRate", "FrameCount", "Length")]
[LuaClass(typeof(AnimatorControllerBase))]
[LuaClass(typeof(AnimationClip), "Length", "Loop")]
[LuaClass(typeof(Mesh))]
[LuaClass(typeof(Shader), "ShaderName", "RenderQueue", "IsSupported")]
[LuaClass(typeof(Font))]
// The world's enumerations.
[LuaClass(typeof(BlockType))]
[LuaClass(typeof(BlockTerrainType))]
[LuaClass(typeof(TowerState))]
// The path-finder: set-up, search, agents and results.
[LuaClass(typeof(XPathingData), "new", "fieldRect", "optimizePath", "optimizeResThrehold", "deleGetGridPassable", "groundInfo",
    "useLocalData", "debuglog", "lazyGroundInfo", "SetGroundInfo")]
[LuaClass(typeof(XPathingDataPoint), "new", "pos", "height", "passable", "directionalGroundPassable", "resistance", "lazyGroundInfo", "Reset")]
[LuaClass(typeof(XPathing), "new", "IDMAX", "IS_BUILDING_GAP", "PATHING_V_GAP_MAX", "PATHING_V_GAP_MIN", "basicData", "searchStepMax",
    "deleLogPathing", "transformPosition", "transformRotation", "transformScale", "useLocalData", "lazyGroundInfo", "gridRect",
    "TestClear", "GetPoint", "GetPointHeight", "ChangeGridInfo", "Grid2LogicPosition", "Logic2GridPosition", "Dispose",
    "AddUnitOnPos", "SetAgentActive", "OverlapOthers", "GetOverlapPath", "GetPath", "GetNearestPassablePoint", "AddCharacterUnit",
    "DebugCreatePathingViewer")]
[LuaClass(typeof(XPathingNoGridInfo), "new")]
[LuaClass(typeof(XPathingResult), "new", "start", "end", "waypointPath", "hasPath", "reachEnd")]
[LuaClass(typeof(XPathingUtil), "GetDGP", "CanPassInDirection", "LazyOverlap", "GetGridCenterPosition", "ClearArray", "GridPassable")]
[LuaClass(typeof(BPathingAgent), "ID", "occu", "isBuilding", "active", "layer", "pathingIns", "reservedRect", "reservedRectList",
    "position", "size", "GetPointHeight", "Logic2GridPosition", "Grid2LogicPosition", "TryMoveAgent", "GetPath", "GetOverlapPath",
    "SetActive", "GetNearestPassablePoint", "GridPassable", "ReserveGrid", "ReleaseReservedGrid",
    "GetPathByGrid", "UpdateAgentPos", "CanPassable", "DebugDraw")]
// The UI the sample's login screen is built from: canvas, scaler, raycaster, event system, rectangles, images and
// texts, the widgets it uses and the enums their members take.
[LuaClass(typeof(Canvas), "SortingOrder", "OverrideSorting", "ScaleFactor")]
[LuaClass(typeof(CanvasScaler), "UiScaleMode", "ReferenceResolution", "MatchWidthOrHeight")]
[LuaClass(typeof(ScaleMode))]
[LuaClass(typeof(GraphicRaycaster))]
[LuaClass(typeof(EventSystem))]
[LuaClass(typeof(PointerInputModule))]
[LuaClass(typeof(UIRect), "Anchor", "AnchorMin", "AnchorMax", "Pivot", "Size", "SizeDelta", "AnchoredPosition")]
[LuaClass(typeof(Graphic), "Color", "RaycastTarget")]
[LuaClass(typeof(Image), "SetNativeSize")]
[LuaClass(typeof(Text), "Value", "FontSize", "Alignment", "HorizontalOverflow", "LineSpacing", "SupportRichText", "PreferredWidth", "PreferredHeight")]
[LuaClass(typeof(TextAnchor))]
[LuaClass(typeof(HorizontalWrapMode))]
[LuaClass(typeof(RectMask2D))]
[LuaClass(typeof(ScrollRect), "Content", "Viewport", "Horizontal", "Vertical", "NormalizedPosition", "StopMovement", "Inertia", "MovementType")]
[LuaClass(typeof(MovementType))]
[LuaClass(typeof(InputField), "TextComponent", "Placeholder", "CharacterLimit", "Value", "IsFocused", "OnValueChanged", "OnEndEdit", "OnSubmitted")]
[LuaClass(typeof(UIEvent<string>), "AddListener", "RemoveListener", "RemoveAllListeners")]
[LuaClass(typeof(Selectable), "Interactable")]
[LuaClass(typeof(Button), "OnClick")]
[LuaClass(typeof(UIEvent), "AddListener", "RemoveListener", "RemoveAllListeners")]
// The instant-messaging bridge and the helper object it links to (the hot-update facade is not offered to Lua).
[LuaClass(typeof(TIMSDKBridge), "new", "V2TIM_ELEM_TYPE_NONE", "V2TIM_ELEM_TYPE_TEXT", "V2TIM_ELEM_TYPE_CUSTOM", "V2TIM_ELEM_TYPE_IMAGE",
    "V2TIM_ELEM_TYPE_SOUND", "V2TIM_ELEM_TYPE_VIDEO", "V2TIM_ELEM_TYPE_FILE", "V2TIM_ELEM_TYPE_LOCATION", "V2TIM_ELEM_TYPE_FACE",
    "V2TIM_ELEM_TYPE_GROUP_TIPS", "JAVA_CLASS_MESSAGE", "initStatus", "loginStatus", "javaTIMHelper", "LinkLuaSide", "LinkJavaSide",
    "StartTIM", "CallTIMFunction", "onInitStatusChange", "onLoginStatusChange", "onRecvNewMessage")]
[LuaClass(typeof(TIMJavaHelper), "New")]
// The host-platform client's views, which the sample's developer panel opens: the callbacks are Lua functions.
[LuaClass(typeof(KTToast), "Show", "Close")]
[LuaClass(typeof(KTInfoViewManager.KTInfoView), "Show", "Hide", "Close")]
[LuaClass(typeof(KTBindPhoneManager.KTBindPhoneNumView), "Show", "Hide", "ShowAgain", "Close", "SendSMSSuccess")]
[LuaClass(typeof(KTBindPhoneManager.KTBindPhoneCodeView), "Show", "Hide", "ShowAgain", "Close", "SendSMSSuccess")]
[LuaClass(typeof(KTBindPhoneManager.KTBindPhoneView), "Show", "Hide", "Close", "SendSMSSuccess")]
[LuaClass(typeof(JavaClass), "new", "Name")]
// The battle: its bridge, seeded random source and outcome report; the Lua-facing path adapters; the world map as the bridge sees it.
// The tick is an event: scripts add and remove their functions with bridge:OnBattleUpdate("+", f) and ("-", f).
[LuaClass(typeof(BrennBattle.BattleBridge), "m_worldTerrainMain", "m_skillConfigModules", "instance", "ErrorBattleData",
    "BEFORE_CALL_BATTLE_LUA_IN_CLIENT_MAIN", "BEFORE_CALL_BATTLE_LUA_ELSEWHERE", "BattleCellLength", "OnBattleUpdate", "AddBattleUpdate", "RemoveBattleUpdate",
    "GetWorldTerrainMain", "SetWorldTerrainMain", "GetAssetLoader", "GetGridPassable", "GetGridPassableNew", "GetGridPassableDummy",
    "GetPathingArgs", "GetPathingArgsGeneral", "WaitMapDataReady", "GetErrorBattleData", "GetRandomCore", "RunAnyCode", "GetLuaEnv")]
[LuaClass(typeof(BrennBattle.BattleRandom), "Next", "NextDouble", "NextUInt")]
[LuaClass(typeof(BrennBattle.BattleOutcome), "Report")]
// The sample battle's ground (a patch of the world's blocks in the field's cells) and its camera.
[LuaClass(typeof(BrennBattle.BattleGround), "originX", "originZ", "cellLength", "heightScale", "maxSlope", "HasWorld", "UnitsShown", "SetUp",
    "CanPass", "GetHeightFromPosition", "FieldPoint", "GetCurrentScaleY", "IsCollapsing", "SetVisible", "SetViewCenter", "SetCameraHeight")]
[LuaClass(typeof(BrennBattle.BattleCamera), "focus", "distance", "minDistance", "maxDistance", "zoomStep", "minX", "minZ", "maxX", "maxZ",
    "LookAt", "SetBounds")]
[LuaClass(typeof(IWorldTerrainMain), "CanPass", "GetHeightFromPosition", "GetCurrentScaleY", "IsCollapsing", "SetVisible", "SetViewCenter",
    "SetCameraHeight")]
// The world map component: loads, view, town queries and the streaming members with fixed answers.
[LuaClass(typeof(WorldTerrainMain), "BLOCK_WIDTH", "MAX_LEVEL", "instance", "graphicsQuality", "refreshMesh", "showMesh", "diffuseMesh",
    "showWater", "showTree", "showStone", "showRealShadow", "showFakeShadow", "showPlant", "showEffect", "SCALE_FACTOR", "worldLoaded",
    "openHeightTester", "viewCenterX", "viewCenterY", "viewCenterBlockX", "viewCenterBlockY", "cameraHeight", "cameraZoom", "fogOpen",
    "viewVersion", "mainCityX", "mainCityY", "sceneData", "audioEngine", "timeEngine", "PauseTime", "ResumeTime", "StartLoadWorldData", "LoadWorldDate", "LoadTerrainDate", "Load", "LoadServer", "Save", "SaveServer", "LoadTerrainText",
    "EditorUpdate", "GetWorldGenerator", "GetWorldWidth", "GetBlockType", "GetBlockTerrainType", "SetMainCityPosition", "SetViewCenter",
    "SetCameraHeight", "GetMaxCameraHeight", "SetMainCameraRotation", "GetMainCamera", "SetVisible", "RefreshSetting", "GetAssetsParent", "GetAssetsBlockParent", "SetGameTime",
    "GetGameTime", "GetSimulateTime", "DecollapseByBlockPosition", "DecollapseByPosition", "SetAssetBlockParentVisible", "SetFarmLandProcess",
    "CollapseBlock", "DestoryThis", "IsCollapsed", "IsCollapsing", "CurrentLevel", "CurrentFloatLevel", "GetCurrentScaleY",
    "GetNewGameObjectInLastFrame", "GetDestoryGameObjectInLastFrame", "CanPass", "GetHeightFromPosition", "GetVerticleHeightFromGridPosition",
    "CanBuild", "AdjustBlock", "IsInWaterFromPosition", "GetMeshBlockFromTerrain", "GetMeshBlockGoFromTerrainAndSetMaterial", "FlatteningTerrain",
    "ResetTerrain", "GetTerrainTypeFromPosition", "GetTerrainTypeIntFromPosition", "GetMapObjects", "ClearAreaMapObject", "ShowGirdInfo")]
[LuaClass(typeof(TerrainModifyType))]
// Where the packaged assets are, so that Lua can name the world file it loads.
[LuaClass(typeof(FilePathConfig), "RuntimeAssetsPath")]
// The background music and the part of the day that picks the main map's track.
[LuaClass(typeof(AudioEngine), "STATE_LOGIN", "STATE_MAIN", "STATE_TRAVEL", "STATE_FIGHT", "STATE_BOSS", "BGM_DAY1", "BGM_DAY2", "BGM_NIGHT1",
    "BGM_NIGHT2", "BGM_FIGHT", "BGM_BOSS", "BGM_SUNSET", "BGM_TRAVEL", "timeQuantum", "state", "pause", "bgmVolume", "Play", "Stop",
    "PauseAudio", "ResumeAudio")]
[LuaClass(typeof(TimeQuantum))]
[LuaClass(typeof(TimeEngine), "MORNING", "AFTERNOON", "NIGHT", "DAYTIME", "NIGHTTIME", "DAY_MINUTE", "time", "currentTime", "targetTime",
    "TimeStopped", "SimulateTime", "SetGameTime", "GetSunLightRotation")]
[LuaClass(typeof(GridTerrainType))]
[LuaClass(typeof(MapObjectType))]
[LuaClass(typeof(MapObjectConfig), "new", "type", "prefabName", "shadowMaterial", "width", "height", "showLevel", "randomWeight", "billBoard",
    "defaultScale", "ext", "returnDestory")]
[LuaClass(typeof(MapObject), "new", "config", "x", "y", "rotationY", "height", "scale", "ext", "blockGenerator", "extObject", "gameObject",
    "fakeShadow", "randomParticleStart", "hide", "colliderSize", "needNotification", "RefreshState", "DoAnimation", "IsPlayingAnimation")]
[LuaClass(typeof(GridEditor), "textMesh", "Load")]
// Town props that Lua takes away and lets grow back; a tree prop answers DoAnimation with its cut.
[LuaClass(typeof(TerrainObject), "SetState", "DoAnimation", "IsPlayingAnimation", "hide")]
// What the time-of-day sample places itself (no block generator places map objects yet): picks and pooled
// instances of the named configurations, the shared shadow copies, and the record a behaviour shows.
[LuaClass(typeof(MapResourceManager), "groundTrees", "rainFX", "sunBeam", "getRandomConfig", "GetMapObjectInstance",
    "ReturnMapObjectInstance", "getShadowMaterial", "LogGameObjectCount")]
[LuaClass(typeof(MapObjectController), "hide", "mapObject", "DoAnimation", "IsPlayingAnimation")]
[LuaClass(typeof(SceneData), "grids", "changedSmallBlock", "DataChanged", "ApplyChange")]
[LuaClass(typeof(SceneDataGrid), "x", "y", "height", "terrainHeight", "baseTerrain", "modify", "other", "blocked", "resOccupy", "isWater")]
[LuaClass(typeof(PathingExtension), "stepUp", "stepDown", "tempV2", "tempDebugTrans", "CreateXPathingNew", "GetPathByGrid", "UpdateAgentPos",
    "CanPassable", "AddCharacterUnit", "DebugDraw", "SetPHStep", "PrintMats", "Log")]
[LuaClass(typeof(WorldMapHelper), "new", "gridRect", "gridSize", "zeroOffset", "arg", "main", "GetGridPassable")]
[LuaClass(typeof(XPathingJob), "new", "callback", "unit", "end", "targetSize", "result", "stopped", "Abort")]
// The channel SDK (its answers reach Lua as KorvathHandler.KTCallbackInfo objects), the statuses, analytics.
[LuaClass(typeof(SDKHandler), "platformEnum", "SDK_DEFINE_SYMBOL", "DEVICE_DEFINE_SYMBOL", "instance", "timBridge", "GPSLocation",
    "luaHandler", "initStatus", "loginStatus", "payStatus", "ClipboardValue", "CreateInstanceDummy", "NeedSDK", "EarlyInit", "InitSDK",
    "LinkLuaSide", "doCheckHotFix", "LogOut", "RestartGame", "CallSDKFunction", "FinishPay", "OpenLoginWindow", "GetLocalizedGoodsInfo",
    "GetGPSLocation", "GetDeviceIP", "GetNetworkType", "GetMacAddress", "GetDeviceResolution", "GetDeviceModel", "GetDeviceOSName",
    "GetDeviceInfo")]
[LuaClass(typeof(SDKHandler.PlatformEnum))]
[LuaClass(typeof(KorvathHandler), "VisitorLoginType", "initedOnce", "CreateInstance", "OpenLoginWindow", "LogOut", "LinkUser", "IsVisitor",
    "GetAccountID", "GetToken", "GetLoginType", "Pay", "FinishPay", "GetLocalizedGoodsInfo", "NotifyZone", "KorvathExec", "ReportMTR",
    "DeleteAccount", "BuildKTParamJson", "ShowFAQ", "Query", "SetLuaSDKCallback", "SetHeartBeatActive", "RestartGame", "KTStaticLogger",
    "KTStaticTracker", "KTLogger", "KTEventTracker", "KTEventRechargeTracker", "onKTSDKResult")]
[LuaClass(typeof(KorvathHandler.KTCallbackInfo), "new", "requestCode", "resultCode", "resultData")]
[LuaClass(typeof(BSGStatus))]
[LuaClass(typeof(TDAnalyticsHd), "Instance", "Init", "Login", "Logout", "Flush", "GetDeviceID", "Track", "TrackString", "TrackInt",
    "TrackProgress", "TrackFirstEvent", "TrackUpdateEvent", "TrackOverwriteEvent", "TimeEvent", "TrackEventWithDate", "UserSet",
    "UserSetString", "UserSetInt", "UserSetBool", "UserSetTime", "UserAdd", "UserUnset", "UserDelete", "UserAppend", "UserUniqAppend",
    "SetPublicEventAttribute", "SetSuperProperties", "UnsetSuperProperty", "ClearSuperProperties", "SetTrackStatusPause",
    "SetTrackStatusStop", "SetTrackStatusSaveOnly", "SetTrackStatusNormal", "CalibrateTime", "CalibrateTime_NTP")]
// The Lua extension library: transform access, directions, UI rectangles, ground and physics rays, the Java calls,
// components, animators, images and gradients, each in one crossing.
[LuaClass(typeof(LuaExtension), "GetPosX", "GetPosY", "GetPosZ", "SetPosX", "SetPosY", "SetPosZ", "GetPos", "SetPos", "GetPosXnZ",
    "SetPosXnZ", "GetLocalPosX", "GetLocalPosY", "GetLocalPosZ", "SetLocalPosX", "SetLocalPosY", "SetLocalPosZ", "GetLocalPos", "SetLocalPos",
    "SetLocalScale", "SetLocalScaleY", "SetLocalScaleXnZ", "GetEulerX", "GetEulerY", "SetEulerX", "SetEulerY", "SetEulerZ", "SetLocalEuler",
    "SetLocalEulerX", "SetLocalEulerY", "SetLocalEulerZ", "GetLocalEuler", "GetLocalEulerY", "SetLocalPosAndEuler", "CopyPos", "CopyLocalPos",
    "CopyPosEluerScale", "ResetLocalTransform", "GetTransPosOffset", "MultVector3",
    "SetForward", "SetForwardXnZ", "GetForward", "GetForwardXnZ", "GetForwardXnZWithNormalized", "LookAtXnZ", "TransformPointToXnZ",
    "RotateForwardXnZ", "MoveTowardsV2",
    "ResetAnchoredAndSize", "ResetAnchoredAndScale", "GetSizeDeltaX", "GetSizeDeltaY", "SetSizeDeltaX", "SetSizeDeltaY", "SetAnchoredPos", "WorldRect",
    "GetRaycastPosY", "PhysicsRaycast", "CheckScreenPointRaycastLayer", "ChangePhysicalGroundHeight", "GetGroundPosByScreenPoint",
    "GetGroundPointByScreenPoint", "GetGroundPointByScreenPos", "GetGroundDeltaByScreenPoint", "GetGroundPointByViewportPos",
    "GetWorldPosByScreenPoint", "GetWorldPosByLayerName", "RaycastObjInScreen", "SphereCastObjInScreen",
    "CallAJO", "CallString", "CallInt", "CallLong", "CallFloat", "CallDouble",
    "IsNull", "GetOrAddComponent", "GetChildrenContainName", "SetFloatByLua", "GetFloatByLua", "GetAnimationState", "SetDestinationPos",
    "SetPlayableSpeed", "SetImageGray", "RefreshColor", "CreateGradientAlphaKeys", "CreateGradientColorKeys", "SetGradientAlphaKeys")]
[LuaClass(typeof(GradientAlphaKey), "new", "Alpha", "Time")]
[LuaClass(typeof(GradientColorKey), "new", "Color", "Time")]
[LuaClass(typeof(AnimationState), "Name", "Speed", "Time", "NormalizedTime", "Length", "Loop")]
[LuaClass(typeof(NavigationAgent), "Destination")]
[LuaClass(typeof(Playable), "Speed")]
// Pointer events on 3D objects: the Lua event trigger, its helpers, and what they pass and return.
[LuaClass(typeof(XXLuaEvtTrigger), "AddCallback", "ClearCallback", "SetDragStartFunc", "SetDragMoveFunc", "SetDragEndFunc",
    "SetOnTriggerStayCallback", "OnClick", "OnDragStart", "OnDragMove", "OnDragEnd")]
[LuaClass(typeof(EvtTriggerUtil), "AddEvtTrigger", "SetCallbackClick", "SetCallbackDrag", "ClearEventTrigger", "GetDragDelta", "RayCast",
    "AddRayCast")]
[LuaClass(typeof(PhysicsRaycaster), "EventMask")]
[LuaClass(typeof(PointerEventData), "Position", "Delta", "PressPosition", "Button", "Dragging", "ClickCount", "Used", "Use")]
// Model views: the backup view map of a bare unit and the named renderers with their material copies.
[LuaClass(typeof(XViewData), "CreateBackupVD")]
[LuaClass(typeof(XRendererData), "ContainsKey", "At", "GetAllKeys", "Dispose", "InstancedMaterials", "m_NodeMap")]
// The unit model drivers of the city view and of battle units, and the battle model's state indices.
[LuaClass(typeof(BrennBattle.XCityModelCtrl), "modelRunSpeed", "modelWalkSpeed", "modelScale", "modelAnimator", "carring",
    "AddToGameObject", "SetAnimatorBool", "GetAnimatorBool", "SetAnimatorFloat", "GetAnimatorFloat", "SetCarryState", "ActionIdle",
    "ActionWork", "ActionFarm", "ActionRest", "ActionMove", "ActionAttack", "ActionHit", "ActionDie")]
[LuaClass(typeof(BrennBattle.XBModelCtrlLua), "modelRunSpeed", "modelWalkSpeed", "modelScale", "baseSpeed", "modelAnimator",
    "AddToGameObject", "SetAnimationGroup", "ActionIdle", "ActionMove", "ActionAttack", "ActionCharge", "ActionRelease", "StopAttack",
    "ActionHit", "ActionDie", "OnActionStart", "OnActionEnd")]
[LuaClass(typeof(BrennBattle.XBModelCtrlLua.DremmelStateIndex))]
// The path-finder's debug viewer and its logged paths.
[LuaClass(typeof(XPathingViewer), "DebugDrawPathResult", "getHeight", "canPass", "getGridColor", "viewOffset", "pathList")]
[LuaClass(typeof(XPathingViewer.DrawPathJob), "duration", "path")]
// The per-object quality switch (its controller is reached through the map's graphicsQuality only).
[LuaClass(typeof(XDynQualityComponent), "Excute", "ExcuteHideObj", "SetUp", "ChangeMat", "ChangeActive", "materialList", "hideList",
    "RegisterOnAwake")]
// The remote log upload, which the scripts create through its instance once the service should hear of the device.
// The view of the world's blocks beyond the town, which the world-map sample adds.
[LuaClass(typeof(BlockView), "radius", "heightScale")]
[LuaClass(typeof(LogReport), "Instance", "GetUrl", "GetParam", "reoprtType", "loaded", "curlevel", "serverid", "uuid", "userid", "platform",
    "DroppedUploads")]
// UI widgets: recycling scroll and page views.
[LuaClass(typeof(DynamicScrollView), "StartDynamic", "EndDynamic", "SetCellPos", "AddDynListen", "RemoveDynListen", "GetShowIndex",
    "SetMaxCount", "cellsize", "spacing")]
[LuaClass(typeof(PageTurn), "SetContentChildCount", "SetEndDragEvent", "pageTo", "SetPageIndex", "OnBeginDrag", "OnEndDrag",
    "OnPageChanged", "smooting", "sensitivity")]
[LuaClass(typeof(LowAccurateScrollRect), "accurate")]
// UI widgets: press, long-press and drag handlers.
[LuaClass(typeof(ItemDownUpEvent), "CheckInRange", "OnPointerDown", "OnPointerUp", "OnPointerClick", "OnBeginDrag", "OnDrag", "OnEndDrag",
    "SetValue", "SetUsePass", "IgnoreUpEvent", "SetData", "AddClickEvent", "AddDragAction", "AddDragMoveAction", "AddInteractionTarget",
    "SetMapTarget", "SetOffset", "SetTempDragHierarchy", "mIsDown")]
[LuaClass(typeof(DragButton), "OnDrag", "OnEndDrag", "OnBeginDrag", "SetMapTarget", "SetLimit", "SetTempDragHierarchy", "SetInteractionTarget",
    "SetInteractionOrientation", "SetDragActive", "SetTranslucenceMode", "DeleteTranslucenceMode", "AddBenginDragAction",
    "RemoveBenginDragAction", "AddEndDragAction", "RemoveEndDragAction", "horizontal", "vertical")]
[LuaClass(typeof(UIEventObject), "Set", "AddTriggerAction", "RemoveTriggerAction", "type")]
[LuaClass(typeof(UIEventType))]
// UI widgets: toggle, layout, screen and sort-order helpers (the toggle group and the toggles too, which the
// sample's screens wire from Lua).
[LuaClass(typeof(SetUIOrder), "SetCanvasOrder", "order")]
[LuaClass(typeof(UIEffect), "SetSortOrder")]
[LuaClass(typeof(FixedRect), "SetSize", "children")]
[LuaClass(typeof(ToggleGroupHelper), "AllowSwitchOff", "toggles", "initToggle", "curtoggle")]
[LuaClass(typeof(Toggle), "IsOn", "Graphic")]
// UI widgets: the polygon graphic, for the sample's radar chart drawn from Lua (a Lua array of six numbers).
[LuaClass(typeof(MyUIPolygon), "DrawPolygon", "vertexList")]
// UI widgets: visibility tweens, fly-to, bounce and the blink overlay.
[LuaClass(typeof(VisibleTween), "StartTween", "StartBackTween", "Play", "PlayBack", "SetCallBack", "title", "auto", "duration", "delay",
    "update", "loop", "loopType", "animationCurve", "tweenCallback", "tween")]
[LuaClass(typeof(VisibleTweenAnchorPos), "beginPos", "endPos")]
[LuaClass(typeof(VisibleTweenPosition), "beginPos", "endPos")]
[LuaClass(typeof(VisibleTweenRotation), "beginRot", "endRot", "rotateMode")]
[LuaClass(typeof(VisibleTweenScale), "beginScale", "endScale")]
[LuaClass(typeof(VisibleTweenCanvasGroup), "beginAlpha", "endAlpha")]
[LuaClass(typeof(VisibleTweenImageAlpha), "beginAlpha", "endAlpha")]
[LuaClass(typeof(VisibleTweenTextAlpha), "beginAlpha", "endAlpha")]
[LuaClass(typeof(LoopType))]
[LuaClass(typeof(RotateMode))]
[LuaClass(typeof(CollectorTween), "SetPathPoints", "AddEvent", "RemoveEvent")]
[LuaClass(typeof(BounceItem), "Bounce", "bounceHeight", "dropSpeed", "totalTime")]
[LuaClass(typeof(UIBlinkEffect), "OpenEyes", "PlayBlink", "PlayBlinkImmediately", "RecoverBlink", "ResetShader", "blinkImage", "blinkBlur")]
// Presentation driven by scripts: playback speed (one object's control and the registry under one system speed),
// the territory ripple, tap targets on map objects, the aiming line (its gun point and switch) and building
// level models with their baked shadows.
[LuaClass(typeof(XChangePlaySpeed), "SearchDynamicBone", "currentSpeedDisplay", "animatorSpeed", "m_parArray", "m_animArray", "m_boneArray")]
[LuaClass(typeof(XCPSMain), "new", "AddCPS", "RemoveCPS", "ChangeSpeed", "GetOrAddCPSOnGameObject", "ReMoveAll", "Clear")]
[LuaClass(typeof(OccupyEffect_Torvin), "SetTargetGrid", "SetFinishCallBack", "finishCount", "loaded")]
[LuaClass(typeof(TransObject), "ActiveTransformer", "AddEvent", "RemoveEvent", "ClearDelegate", "startTrans")]
[LuaClass(typeof(LaserSight), "m_gunpoint", "running")]
[LuaClass(typeof(ShadowRendererUpdater), "InitShadowModel", "ChangeRealShadowState", "ChangeWhiteModelShadowState", "InitNewShadowMap",
    "RefreshNewShadowMap", "ChangeBuildingShadowRot", "OnChangeQualityGrade", "shadowMapNameList", "isInit")]
// Text widgets and scene props the screens drive: the typewriter text, letter spacing, the collider tap and the ellipsis cut.
[LuaClass(typeof(TyperText), "SetTypewriterContent", "SetTypewriterSpeed", "CheckIsEndTypewriter")]
[LuaClass(typeof(TextSpacing), "ModifyMesh", "Spacing")]
[LuaClass(typeof(CustomTapGesture), "SetCameraAndEvent")]
[LuaClass(typeof(TextExtension), "SetTextWithEllipsis")]
// Portraits: the root's form, colour, sorting order, idle variant and tap camera, and the tap controller.
[LuaClass(typeof(Live2dObject), "SetLive2dState", "SetColor", "SetLayer", "SetIdleBlend", "SetTapCamera", "live2dState", "hasLive2d", "speed")]
[LuaClass(typeof(Live2dTapCtrl), "SetCurrentCam", "SetIsNoDelay", "FindCubismModel", "CreateEffect", "AddEvent", "RemoveEvent", "TriggerEvent",
    "SetIsTriggerAll", "isTriggerAll")]
internal static partial class LuaBindingRegistry
{
    /// <summary>Every declared class with its generated functions.</summary>
    public static IReadOnlyList<LuaTypeExposure> Exposed => Exposures;

    /// <summary>
    /// True when Lua may name the class (for example to add it as a component): a class of the game's
    /// binding, or of the tool scenes' (which only their interpreter can name).
    /// </summary>
    public static bool IsExposed(Type type)
    {
        foreach (var e in Exposed) if (e.Type == type) return true;
        foreach (var e in LuaToolBindingRegistry.Exposed) if (e.Type == type) return true;
        return false;
    }
}
