using Interpreter;

/// <summary>
/// The generated binding table: one registration step per host type that hot-fix code calls, giving the
/// interpreter direct-call entries for the members it uses. The steps live in bindings/, one file per
/// group: the host's own types, the engine, the base library, the JSON reader and the gesture package.
/// </summary>
public static partial class ILBindings
{
    /// <summary>Runs every registration step on a domain.</summary>
    public static void Initialize(Domain domain)
    {
        // Host (8)
        Register_ILRoot(domain);
        Register_SplashADSample(domain);
        Register_globalData(domain);
        Register_ILLink(domain);
        Register_LinkType(domain);
        Register_ILSerializationData(domain);
        Register_ILAsyncExtensionTask(domain);
        Register_ILEnumeratorBase_ILPoolEnumerator(domain);

        // Engine: logging, application and device (6)
        Register_Engine_Log(domain);
        Register_Engine_Application(domain);
        Register_Engine_Platform(domain);
        Register_Engine_GameTime(domain);
        Register_Engine_StoredSettings(domain);
        Register_Engine_DeviceInfo(domain);
        // Engine: web requests (2)
        Register_Engine_WebRequest(domain);
        Register_Engine_WebRequestOperation(domain);
        // Engine: content packages and scenes (2)
        Register_Engine_ContentPackage(domain);
        Register_Engine_Scenes(domain);
        // Engine: scene objects (6)
        Register_Engine_EngineObject(domain);
        Register_Engine_SceneObject(domain);
        Register_Engine_Component(domain);
        Register_Engine_Behaviour(domain);
        Register_Engine_Transform(domain);
        Register_Engine_WaitSeconds(domain);
        // Engine: maths (9)
        Register_Engine_Vector2(domain);
        Register_Engine_Vector3(domain);
        Register_Engine_Quaternion(domain);
        Register_Engine_Rect(domain);
        Register_Engine_Color(domain);
        Register_Engine_Bounds(domain);
        Register_Engine_MathUtil(domain);
        Register_Engine_RandomValues(domain);
        Register_Engine_LayerTable(domain);
        // Engine: physics and navigation (6)
        Register_Engine_PhysicsQuery(domain);
        Register_Engine_RayHit(domain);
        Register_Engine_Collider(domain);
        Register_Engine_RigidBody(domain);
        Register_Engine_PathFinder(domain);
        Register_Engine_NavigationPath(domain);
        // Engine: images and rendering (6)
        Register_Engine_Texture(domain);
        Register_Engine_Texture2D(domain);
        Register_Engine_ImageDecoding(domain);
        Register_Engine_Sprite(domain);
        Register_Engine_SpriteRenderer(domain);
        Register_Engine_Camera(domain);
        // Engine: animation, particles, audio (5)
        Register_Engine_Animator(domain);
        Register_Engine_AnimatorStateInfo(domain);
        Register_Engine_ParticleEffect(domain);
        Register_Engine_SoundMixer(domain);
        Register_Engine_SoundPlayer(domain);
        // Engine: immediate-mode GUI (3)
        Register_Engine_ImmediateGui(domain);
        Register_Engine_GuiStyle(domain);
        Register_Engine_GuiStyleState(domain);
        // Engine: widgets and events (5)
        Register_Engine_Button(domain);
        Register_Engine_EngineEvent(domain);
        Register_Engine_TextLabel(domain);
        Register_Engine_Image(domain);
        Register_Engine_RawImage(domain);

        // Base library: values and text (11)
        Register_System_Object(domain);
        Register_System_Int32(domain);
        Register_System_Byte(domain);
        Register_System_Char(domain);
        Register_System_String(domain);
        Register_System_Math(domain);
        Register_System_DateTime(domain);
        Register_System_Array(domain);
        Register_System_BitConverter(domain);
        Register_System_Text_Encoding(domain);
        Register_System_Activator(domain);
        // Base library: errors (3)
        Register_System_Exception(domain);
        Register_System_ArgumentException(domain);
        Register_System_NotSupportedException(domain);
        // Base library: reflection (4)
        Register_System_Type(domain);
        Register_System_Reflection_MethodBase(domain);
        Register_System_Reflection_MethodInfo(domain);
        Register_System_Reflection_MemberInfo(domain);
        // Base library: regular expressions (5)
        Register_Regex(domain);
        Register_Regex_Match(domain);
        Register_Regex_MatchCollection(domain);
        Register_Regex_Group(domain);
        Register_Regex_Capture(domain);
        // Base library: XML (4)
        Register_Xml_XmlDocument(domain);
        Register_Xml_XmlNode(domain);
        Register_Xml_XmlNodeList(domain);
        Register_Xml_XmlElement(domain);
        // Base library: files (5)
        Register_IO_File(domain);
        Register_IO_Directory(domain);
        Register_IO_Path(domain);
        Register_IO_StreamWriter(domain);
        Register_IO_TextWriter(domain);
        // Base library: threads (3)
        Register_Threading_Thread(domain);
        Register_Threading_Mutex(domain);
        Register_Threading_WaitHandle(domain);
        // Base library: tasks and asynchronous methods (13)
        Register_AsyncVoidMethodBuilder(domain);
        Register_AsyncTaskMethodBuilder(domain);
        Register_AsyncTaskMethodBuilder_Boolean(domain);
        Register_AsyncTaskMethodBuilder_String(domain);
        Register_AsyncTaskMethodBuilder_WebRequest(domain);
        Register_TaskAwaiter(domain);
        Register_TaskAwaiter_Boolean(domain);
        Register_TaskAwaiter_String(domain);
        Register_TaskAwaiter_WebRequest(domain);
        Register_Task(domain);
        Register_Task_Boolean(domain);
        Register_Task_String(domain);
        Register_Task_WebRequest(domain);
        // Base library: collections and delegates (22)
        Register_List_String(domain);
        Register_List_Byte(domain);
        Register_List_Int32(domain);
        Register_List_Object(domain);
        Register_List_Vector3(domain);
        Register_List_SceneObject(domain);
        Register_List_Task_WebRequest(domain);
        Register_Dictionary_String_WebRequest(domain);
        Register_Dictionary_String_Object(domain);
        Register_Dictionary_String_Int32(domain);
        Register_Dictionary_String_MethodInfo(domain);
        Register_Dictionary_String_SpriteAtlas(domain);
        Register_Dictionary_String_List_Object(domain);
        Register_Dictionary_Int32_String(domain);
        Register_Dictionary_Int32_Object(domain);
        Register_IEnumerator(domain);
        Register_IEnumerable(domain);
        Register_IEnumerator_Object(domain);
        Register_IEnumerable_Object(domain);
        Register_IDisposable(domain);
        Register_Linq_Enumerable(domain);
        Register_Action_SpriteAtlas(domain);

        // JSON reader (3)
        Register_Json_JsonNode(domain);
        Register_Json_JsonObject(domain);
        Register_Json_JsonValue(domain);

        // Gesture package (3)
        Register_Gestures_GestureRecognizer(domain);
        Register_Gestures_PanGestureRecognizer(domain);
        Register_Gestures_GestureScript(domain);

        // Value-type instantiations of the generic members above, for builds without code generation (ILBindings.Aot.cs)
        Register_GenericInstantiations(domain);
    }
}
