/*
 * Names the engine members that hot-fix code uses, type by type, for the binding table. Each step
 * makes one HostBindings.Register call with the domain it is given, so the steps hold no state and
 * none relies on another in this group. The member names are strings that must follow the engine's
 * own spelling, including its mix of capitalised and lower-case names; renaming an engine member
 * raises no compile error here. The maths structs also depend on Register_GenericInstantiations,
 * which roots their typed calls and generic instantiations.
 */
using Engine;
using Interpreter;

// Engine types that hot-fix code calls, by kind.
public static partial class ILBindings
{
    // Logging, application and device
    static void Register_Engine_Log(Domain d) => HostBindings.Register(d, typeof(Log), "Info", "Error");
    /// <summary>
    /// The names are given without their accessors: for a property, the metadata holds separate
    /// get_ and set_ methods behind a name such as TargetFrameRate.
    /// </summary>
    static void Register_Engine_Application(Domain d) => HostBindings.Register(d, typeof(Application), "TargetFrameRate", "OpenUrl", "QualityLevel");
    static void Register_Engine_Platform(Domain d) => HostBindings.Register(d, typeof(Platform), "Name", "PersistentDataPath", "PackagedAssetsPath", "DataPath");
    static void Register_Engine_GameTime(Domain d) => HostBindings.Register(d, typeof(GameTime), "Time", "RealTimeSinceStart", "DeltaTime", "TimeScale");
    static void Register_Engine_StoredSettings(Domain d) => HostBindings.Register(d, typeof(StoredSettings), "HasKey", "SetString");
    static void Register_Engine_DeviceInfo(Domain d) => HostBindings.Register(d, typeof(DeviceInfo), "ProcessorCount", "ProcessorType", "ProcessorFrequencyMHz", "GraphicsDeviceName", "GraphicsMemoryMB", "ShaderLevel", "LargestTextureSize", "SupportsNonPowerOfTwoTextures", "OperatingSystem", "SystemMemoryMB");

    // Web requests
    static void Register_Engine_WebRequest(Domain d) => HostBindings.Register(d, typeof(WebRequest), "Get", "Send", "Result", "IsSuccess", "Error", "Dispose", "Bytes", "Text");
    static void Register_Engine_WebRequestOperation(Domain d) => HostBindings.Register(d, typeof(WebRequestOperation), "Request", "IsDone");

    // Content packages and scenes
    static void Register_Engine_ContentPackage(Domain d) => HostBindings.Register(d, typeof(ContentPackage), "FromBytes", "AssetNames", "ScenePaths", "LoadAsset", "Unload");
    static void Register_Engine_Scenes(Domain d) => HostBindings.Register(d, typeof(Scenes), "LoadInBackground", "FindByName", "SetActive");

    // Scene objects
    static void Register_Engine_EngineObject(Domain d) => HostBindings.Register(d, typeof(EngineObject), "Instantiate", "Destroy", "DestroyImmediate", "Name", "InstanceId", "Equals", "op_Implicit");
    /// <summary>
    /// Name and InstanceId are not repeated here; they are listed under EngineObject.
    /// </summary>
    static void Register_Engine_SceneObject(Domain d) => HostBindings.Register(d, typeof(SceneObject), ".ctor", "Find", "SetActive", "ActiveSelf", "Layer", "AddComponent", "GetComponent", "GetComponentInChildren", "Transform");
    /// <summary>
    /// GetComponent, GetComponentInChildren and Transform are named for SceneObject too, because a
    /// step covers the one type it is given and a call may be made on either.
    /// </summary>
    static void Register_Engine_Component(Domain d) => HostBindings.Register(d, typeof(Component), "Owner", "Transform", "GetComponent", "GetComponentInChildren");
    /// <summary>
    /// A hot-fix iterator is not a host object, so the engine runs it through
    /// RoutineAdapter.Adaptor, whose MoveNext and Current forward to the interpreted methods.
    /// </summary>
    static void Register_Engine_Behaviour(Domain d) => HostBindings.Register(d, typeof(Behaviour), "StartRoutine", "StopAllRoutines");
    static void Register_Engine_Transform(Domain d) => HostBindings.Register(d, typeof(Transform), "Parent", "GetChild", "ChildCount", "Position", "LocalPosition", "Rotation", "Forward", "LookAt", "SetParent");
    /// <summary>
    /// Only construction is named, so hot-fix code is expected to create the object and pass it on
    /// without reading it.
    /// </summary>
    static void Register_Engine_WaitSeconds(Domain d) => HostBindings.Register(d, typeof(WaitSeconds), ".ctor");

    // Maths
    static void Register_Engine_Vector2(Domain d) => HostBindings.Register(d, typeof(Vector2), ".ctor", "x", "y", "zero", "one", "op_Addition", "op_Subtraction", "op_Multiply", "normalized", "Distance", "Dot");
    /// <summary>
    /// Beyond the operators of Vector2 this lists op_Division. Both normalized and Normalize are
    /// named; they differ in more than case, so neither entry is a duplicate.
    /// </summary>
    static void Register_Engine_Vector3(Domain d) => HostBindings.Register(d, typeof(Vector3), ".ctor", "x", "y", "z", "zero", "one", "up", "forward", "op_Addition", "op_Subtraction", "op_Multiply", "op_Division", "normalized", "Normalize", "Angle", "Distance", "Dot");
    /// <summary>
    /// Quaternion has RootTypedCalls as well as Values, like both vectors and Color.
    /// </summary>
    static void Register_Engine_Quaternion(Domain d) => HostBindings.Register(d, typeof(Quaternion), "LookRotation", "identity", "op_Multiply");
    /// <summary>
    /// Rect is a struct rooted through Values alone; it has no RootTypedCalls entry, unlike the
    /// vectors, Quaternion and Color.
    /// </summary>
    static void Register_Engine_Rect(Domain d) => HostBindings.Register(d, typeof(Rect), ".ctor", "x", "y", "width", "height");
    static void Register_Engine_Color(Domain d) => HostBindings.Register(d, typeof(Color), ".ctor", "r", "g", "b", "a");
    /// <summary>
    /// Like Rect, Bounds is rooted only through Values. Its one listed name is center, in lower
    /// case, while the Bounds member of Collider is capitalised.
    /// </summary>
    static void Register_Engine_Bounds(Domain d) => HostBindings.Register(d, typeof(Bounds), "center");
    /// <summary>
    /// Abs is not listed here; hot-fix code gets it from System.Math, which has its own step.
    /// </summary>
    static void Register_Engine_MathUtil(Domain d) => HostBindings.Register(d, typeof(MathUtil), "Min", "Floor", "FloorToInt", "Round", "RoundToInt", "Lerp");
    static void Register_Engine_RandomValues(Domain d) => HostBindings.Register(d, typeof(RandomValues), "Value", "Range");
    static void Register_Engine_LayerTable(Domain d) => HostBindings.Register(d, typeof(LayerTable), "IndexOf");

    // Physics and navigation
    static void Register_Engine_PhysicsQuery(Domain d) => HostBindings.Register(d, typeof(PhysicsQuery), "OverlapSphere", "Raycast");
    /// <summary>
    /// Going from a hit to the middle of its collider takes names on three types, Collider here,
    /// Bounds on Collider and center on Bounds, so all three steps are needed.
    /// </summary>
    static void Register_Engine_RayHit(Domain d) => HostBindings.Register(d, typeof(RayHit), "Collider");
    static void Register_Engine_Collider(Domain d) => HostBindings.Register(d, typeof(Collider), "Bounds");
    static void Register_Engine_RigidBody(Domain d) => HostBindings.Register(d, typeof(RigidBody), "Position", "Rotation", "Velocity", "AngularVelocity");
    static void Register_Engine_PathFinder(Domain d) => HostBindings.Register(d, typeof(PathFinder), "FindPath");
    static void Register_Engine_NavigationPath(Domain d) => HostBindings.Register(d, typeof(NavigationPath), "Corners", "Status");

    // Images and rendering
    static void Register_Engine_Texture(Domain d) => HostBindings.Register(d, typeof(Texture), "Width", "Height");
    static void Register_Engine_Texture2D(Domain d) => HostBindings.Register(d, typeof(Texture2D), ".ctor", "GetPixel", "SetPixel", "Reinitialize", "Apply");
    static void Register_Engine_ImageDecoding(Domain d) => HostBindings.Register(d, typeof(ImageDecoding), "DecodeInto");
    static void Register_Engine_Sprite(Domain d) => HostBindings.Register(d, typeof(Sprite), "Create", "FromTexture", "Texture");
    /// <summary>
    /// The lower-case sprite is the spelling used for Image as well, whereas Sprite names its
    /// Texture with a capital.
    /// </summary>
    static void Register_Engine_SpriteRenderer(Domain d) => HostBindings.Register(d, typeof(SpriteRenderer), "sprite");
    static void Register_Engine_Camera(Domain d) => HostBindings.Register(d, typeof(Camera), "cullingMask");

    // Animation, particles, audio
    static void Register_Engine_Animator(Domain d) => HostBindings.Register(d, typeof(Animator), "SetInteger", "GetInteger", "Play", "CurrentState");
    static void Register_Engine_AnimatorStateInfo(Domain d) => HostBindings.Register(d, typeof(AnimatorStateInfo), "IsName", "NormalizedTime");
    static void Register_Engine_ParticleEffect(Domain d) => HostBindings.Register(d, typeof(ParticleEffect), "Play", "Stop", "IsEmitting", "HasLiveParticles");
    /// <summary>
    /// TryGetParameter and GetParameter are separate names, and listing one does not bring in the
    /// other.
    /// </summary>
    static void Register_Engine_SoundMixer(Domain d) => HostBindings.Register(d, typeof(SoundMixer), "SetParameter", "TryGetParameter", "GetParameter", "FindGroup");
    /// <summary>
    /// playOnStart and output are lower-case beside capitalised names in the same list, so the
    /// casing cannot be made uniform here alone.
    /// </summary>
    static void Register_Engine_SoundPlayer(Domain d) => HostBindings.Register(d, typeof(SoundPlayer), "Play", "Stop", "Pitch", "playOnStart", "IsSounding", "output");

    // Immediate-mode GUI
    static void Register_Engine_ImmediateGui(Domain d) => HostBindings.Register(d, typeof(ImmediateGui), "Button", "Label");
    static void Register_Engine_GuiStyle(Domain d) => HostBindings.Register(d, typeof(GuiStyle), ".ctor", "fontSize", "normal");
    static void Register_Engine_GuiStyleState(Domain d) => HostBindings.Register(d, typeof(GuiStyleState), "background", "textColor");

    // Widgets and events
    static void Register_Engine_Button(Domain d) => HostBindings.Register(d, typeof(Button), "OnClick");
    /// <summary>
    /// Button lists only OnClick; attaching a handler uses AddListener, which is named on this
    /// type.
    /// </summary>
    static void Register_Engine_EngineEvent(Domain d) => HostBindings.Register(d, typeof(EngineEvent), "AddListener");
    static void Register_Engine_TextLabel(Domain d) => HostBindings.Register(d, typeof(TextLabel), "Text");
    static void Register_Engine_Image(Domain d) => HostBindings.Register(d, typeof(Image), "sprite");
    static void Register_Engine_RawImage(Domain d) => HostBindings.Register(d, typeof(RawImage), "texture");
}
