/*
 * Tells the binding table which members of the base library hot-fix code calls. Each step is a
 * single HostBindings.Register call that passes the domain, the typeof of a closed type and member
 * names in metadata form: .ctor for a constructor, Item for an indexer, op_Equality for ==. The
 * steps do not call one another and share only the name arrays at the top. The names are plain
 * strings, so the compiler does not notice a misspelt one. A generic type needs a step for each
 * closed form, and generic methods over value types also depend on Register_GenericInstantiations.
 */
using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using Engine;
using Interpreter;

// Base library types that hot-fix code calls, by kind. Interpreted instances are held as objects in host
// generics, so lists and dictionaries of them are the object forms below.
public static partial class ILBindings
{
    /// <summary>
    /// The calls a compiled async method makes on its builder: Create and Start in the method
    /// itself, the rest from its state machine. Task is left out because AsyncVoidMethodBuilder has
    /// no public property of that name.
    /// </summary>
    static readonly string[] builderMembers = ["Create", "Start", "SetResult", "SetException", "AwaitOnCompleted", "AwaitUnsafeOnCompleted", "SetStateMachine"];
    /// <summary>
    /// Static fields initialise in textual order, so this line must stay below builderMembers;
    /// placed above it, the spread would read null and the class initialiser would throw.
    /// </summary>
    static readonly string[] taskBuilderMembers = [.. builderMembers, "Task"];
    /// <summary>
    /// An await reads IsCompleted first, hands the awaiter to the builder only when that is false,
    /// and ends with GetResult, which also rethrows the task's exception.
    /// </summary>
    static readonly string[] awaiterMembers = ["IsCompleted", "GetResult", "OnCompleted", "UnsafeOnCompleted"];
    /// <summary>
    /// Seven list steps pass this same array instance, so a name added here applies to each of
    /// those lists, and nothing may alter the array in place.
    /// </summary>
    static readonly string[] listMembers = [".ctor", "Add", "AddRange", "Insert", "Remove", "RemoveAt", "Clear", "Contains", "IndexOf", "Count", "Item", "Reverse", "ToArray", "GetEnumerator"];
    /// <summary>
    /// Shared by the eight dictionary steps. Item is the indexer, whose getter throws on a missing
    /// key, while TryGetValue returns false.
    /// </summary>
    static readonly string[] dictionaryMembers = [".ctor", "Add", "Remove", "Clear", "ContainsKey", "TryGetValue", "Count", "Item", "Keys", "Values", "GetEnumerator"];

    // Values and text
    static void Register_System_Object(Domain d) => HostBindings.Register(d, typeof(object), "GetType", "ToString", "Equals");
    /// <summary>
    /// Parse and ToString have several overloads, and a bare name does not tell them apart.
    /// </summary>
    static void Register_System_Int32(Domain d) => HostBindings.Register(d, typeof(int), "Parse", "ToString");
    /// <summary>
    /// MinValue (0) and MaxValue (255) are constants that a C# compiler copies into the calling
    /// code, so only reflection reaches the fields themselves.
    /// </summary>
    static void Register_System_Byte(Domain d) => HostBindings.Register(d, typeof(byte), "MinValue", "MaxValue", "ToString");
    static void Register_System_Char(Domain d) => HostBindings.Register(d, typeof(char), "ToString");
    /// <summary>
    /// Chars is the metadata name of the string indexer, so s[0] arrives as get_Chars. Likewise +
    /// on strings compiles to Concat, and == and != to the two op_ methods.
    /// </summary>
    static void Register_System_String(Domain d) => HostBindings.Register(d, typeof(string), "Concat", "Compare", "Format", "IndexOf", "StartsWith", "Substring", "Replace", "Chars", "Length", "Empty", "IsNullOrEmpty", "op_Equality", "op_Inequality");
    /// <summary>
    /// Abs of the smallest value of a signed integer type throws OverflowException, since its
    /// positive counterpart does not fit: for int, -2147483648.
    /// </summary>
    static void Register_System_Math(Domain d) => HostBindings.Register(d, typeof(Math), "Abs");
    static void Register_System_DateTime(Domain d) => HostBindings.Register(d, typeof(DateTime), "Now", "ToString");
    /// <summary>
    /// IL3050 marks members that may need code generated at run time, which Array has among its
    /// public ones. Empty is generic; its value-type forms are rooted by Values.
    /// </summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = SurfaceKept)]
    static void Register_System_Array(Domain d) => HostBindings.Register(d, typeof(Array), "Copy", "Empty", "Length");
    /// <summary>
    /// GetBytes and the ToInt methods use the machine's byte order, so data in a fixed order needs
    /// the IsLittleEndian test. On a little-endian machine GetBytes(1) gives 1, 0, 0, 0.
    /// </summary>
    static void Register_System_BitConverter(Domain d) => HostBindings.Register(d, typeof(BitConverter), "GetBytes", "ToInt16", "ToInt32", "ToInt64", "IsLittleEndian");
    static void Register_System_Text_Encoding(Domain d) => HostBindings.Register(d, typeof(Encoding), "UTF8", "GetBytes", "GetString");
    /// <summary>
    /// IL2026 marks members that trimming can break, and IL2111 annotated methods reached by
    /// reflection, whose arguments the trimmer cannot check. The generic CreateInstance is rooted
    /// for value types by Values.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = SurfaceKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2111", Justification = SurfaceKept)]
    static void Register_System_Activator(Domain d) => HostBindings.Register(d, typeof(Activator), "CreateInstance");

    // Errors
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = SurfaceKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2111", Justification = SurfaceKept)]
    static void Register_System_Exception(Domain d) => HostBindings.Register(d, typeof(Exception), "Message");
    /// <summary>
    /// Only construction is named, because Message is declared on Exception and listed there. The
    /// string overload with two arguments takes the message first and the parameter name second.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = SurfaceKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2111", Justification = SurfaceKept)]
    static void Register_System_ArgumentException(Domain d) => HostBindings.Register(d, typeof(ArgumentException), ".ctor");
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = SurfaceKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2111", Justification = SurfaceKept)]
    static void Register_System_NotSupportedException(Domain d) => HostBindings.Register(d, typeof(NotSupportedException), ".ctor");

    // Reflection
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = SurfaceKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2111", Justification = SurfaceKept)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = SurfaceKept)]
    static void Register_System_Type(Domain d) => HostBindings.Register(d, typeof(Type), "GetTypeFromHandle", "GetMethod");
    /// <summary>
    /// Invoke is declared here rather than on MethodInfo, so a call through a MethodInfo still
    /// refers to this type. By default an exception from the invoked method arrives wrapped in
    /// TargetInvocationException.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = SurfaceKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2111", Justification = SurfaceKept)]
    static void Register_System_Reflection_MethodBase(Domain d) => HostBindings.Register(d, typeof(MethodBase), "Invoke");
    /// <summary>
    /// MethodInfo defines its own operators, so a test such as method != null after GetMethod
    /// compiles to a call of op_Inequality instead of a plain reference comparison.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = SurfaceKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2111", Justification = SurfaceKept)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = SurfaceKept)]
    static void Register_System_Reflection_MethodInfo(Domain d) => HostBindings.Register(d, typeof(MethodInfo), "op_Inequality");
    /// <summary>
    /// Name is declared on this base class, so reading the name of a Type or a MethodInfo resolves
    /// here.
    /// </summary>
    static void Register_System_Reflection_MemberInfo(Domain d) => HostBindings.Register(d, typeof(MemberInfo), "Name");

    // Regular expressions
    static void Register_Regex(Domain d) => HostBindings.Register(d, typeof(Regex), ".ctor", "Match", "Matches", "Replace");
    /// <summary>
    /// NextMatch never returns null; after the last match it gives a Match whose Success is false.
    /// Success and Value come from the base classes Group and Capture, which therefore have steps
    /// of their own.
    /// </summary>
    static void Register_Regex_Match(Domain d) => HostBindings.Register(d, typeof(Match), "NextMatch", "Groups");
    /// <summary>
    /// Matches are found lazily, and reading Count forces the whole input to be searched.
    /// </summary>
    static void Register_Regex_MatchCollection(Domain d) => HostBindings.Register(d, typeof(MatchCollection), "Count", "Item", "GetEnumerator");
    static void Register_Regex_Group(Domain d) => HostBindings.Register(d, typeof(Group), "Success");
    static void Register_Regex_Capture(Domain d) => HostBindings.Register(d, typeof(Capture), "Value");

    // XML
    static void Register_Xml_XmlDocument(Domain d) => HostBindings.Register(d, typeof(XmlDocument), ".ctor", "LoadXml");
    /// <summary>
    /// SelectSingleNode returns null when nothing matches, and Attributes is null for a node that
    /// is not an element. XmlDocument and XmlElement inherit these members.
    /// </summary>
    static void Register_Xml_XmlNode(Domain d) => HostBindings.Register(d, typeof(XmlNode), "SelectSingleNode", "ChildNodes", "Attributes", "Name");
    static void Register_Xml_XmlNodeList(Domain d) => HostBindings.Register(d, typeof(XmlNodeList), "GetEnumerator", "Count");
    /// <summary>
    /// GetAttribute returns an empty string for a missing attribute, so only HasAttribute separates
    /// absent from empty.
    /// </summary>
    static void Register_Xml_XmlElement(Domain d) => HostBindings.Register(d, typeof(XmlElement), "GetAttribute", "HasAttribute");

    // Files
    static void Register_IO_File(Domain d) => HostBindings.Register(d, typeof(File), "Exists", "WriteAllBytes");
    /// <summary>
    /// CreateDirectory also makes missing parents and accepts an existing directory.
    /// File.WriteAllBytes creates no directories, so this has to come first for a new path.
    /// </summary>
    static void Register_IO_Directory(Domain d) => HostBindings.Register(d, typeof(Directory), "Exists", "CreateDirectory");
    static void Register_IO_Path(Domain d) => HostBindings.Register(d, typeof(Path), "GetDirectoryName");
    /// <summary>
    /// Text is buffered, so what was written may not be in the file until Close flushes it.
    /// </summary>
    static void Register_IO_StreamWriter(Domain d) => HostBindings.Register(d, typeof(StreamWriter), ".ctor", "Write", "Close");
    static void Register_IO_TextWriter(Domain d) => HostBindings.Register(d, typeof(TextWriter), "Write", "WriteLine", "Close");

    // Threads
    static void Register_Threading_Thread(Domain d) => HostBindings.Register(d, typeof(Thread), ".ctor", "Start", "Sleep", "Join");
    static void Register_Threading_Mutex(Domain d) => HostBindings.Register(d, typeof(Mutex), ".ctor", "ReleaseMutex");
    /// <summary>
    /// WaitOne is declared on this base class of Mutex, so taking a mutex goes through this step
    /// and releasing it through the one above. The thread that took it must be the one to release
    /// it.
    /// </summary>
    static void Register_Threading_WaitHandle(Domain d) => HostBindings.Register(d, typeof(WaitHandle), "WaitOne");

    // Tasks and asynchronous methods
    static void Register_AsyncVoidMethodBuilder(Domain d) => HostBindings.Register(d, typeof(AsyncVoidMethodBuilder), builderMembers);
    static void Register_AsyncTaskMethodBuilder(Domain d) => HostBindings.Register(d, typeof(AsyncTaskMethodBuilder), taskBuilderMembers);
    /// <summary>
    /// An async result type needs matching entries throughout: this builder, its TaskAwaiter and
    /// Task steps below, and in Builders both a builder block and a call for its awaiter.
    /// </summary>
    static void Register_AsyncTaskMethodBuilder_Boolean(Domain d) => HostBindings.Register(d, typeof(AsyncTaskMethodBuilder<bool>), taskBuilderMembers);
    static void Register_AsyncTaskMethodBuilder_String(Domain d) => HostBindings.Register(d, typeof(AsyncTaskMethodBuilder<string>), taskBuilderMembers);
    static void Register_AsyncTaskMethodBuilder_WebRequest(Domain d) => HostBindings.Register(d, typeof(AsyncTaskMethodBuilder<WebRequest>), taskBuilderMembers);
    static void Register_TaskAwaiter(Domain d) => HostBindings.Register(d, typeof(TaskAwaiter), awaiterMembers);
    static void Register_TaskAwaiter_Boolean(Domain d) => HostBindings.Register(d, typeof(TaskAwaiter<bool>), awaiterMembers);
    static void Register_TaskAwaiter_String(Domain d) => HostBindings.Register(d, typeof(TaskAwaiter<string>), awaiterMembers);
    static void Register_TaskAwaiter_WebRequest(Domain d) => HostBindings.Register(d, typeof(TaskAwaiter<WebRequest>), awaiterMembers);
    /// <summary>
    /// WhenAll returns a task to await, whereas WaitAll blocks the calling thread until the tasks
    /// finish.
    /// </summary>
    static void Register_Task(Domain d) => HostBindings.Register(d, typeof(Task), "Delay", "WhenAll", "WaitAll", "GetAwaiter", "IsCompleted");
    /// <summary>
    /// Task&lt;bool&gt; hides the base GetAwaiter with one that returns TaskAwaiter&lt;bool&gt;, so
    /// the step for Task does not cover it. Result blocks until completion and wraps a failure in
    /// AggregateException.
    /// </summary>
    static void Register_Task_Boolean(Domain d) => HostBindings.Register(d, typeof(Task<bool>), "GetAwaiter", "Result");
    static void Register_Task_String(Domain d) => HostBindings.Register(d, typeof(Task<string>), "GetAwaiter", "Result");
    static void Register_Task_WebRequest(Domain d) => HostBindings.Register(d, typeof(Task<WebRequest>), "GetAwaiter", "Result");

    // Collections and delegates
    static void Register_List_String(Domain d) => HostBindings.Register(d, typeof(List<string>), listMembers);
    static void Register_List_Byte(Domain d) => HostBindings.Register(d, typeof(List<byte>), listMembers);
    /// <summary>
    /// With int elements, Remove takes a value and RemoveAt an index: on a list of 5 and 7,
    /// Remove(7) and RemoveAt(1) drop the same element.
    /// </summary>
    static void Register_List_Int32(Domain d) => HostBindings.Register(d, typeof(List<int>), listMembers);
    static void Register_List_Object(Domain d) => HostBindings.Register(d, typeof(List<object>), listMembers);
    /// <summary>
    /// Vector3 is a struct, so the indexer returns a copy, and a changed element has to be stored
    /// back.
    /// </summary>
    static void Register_List_Vector3(Domain d) => HostBindings.Register(d, typeof(List<Vector3>), listMembers);
    static void Register_List_SceneObject(Domain d) => HostBindings.Register(d, typeof(List<SceneObject>), listMembers);
    static void Register_List_Task_WebRequest(Domain d) => HostBindings.Register(d, typeof(List<Task<WebRequest>>), listMembers);
    static void Register_Dictionary_String_WebRequest(Domain d) => HostBindings.Register(d, typeof(Dictionary<string, WebRequest>), dictionaryMembers);
    static void Register_Dictionary_String_Object(Domain d) => HostBindings.Register(d, typeof(Dictionary<string, object>), dictionaryMembers);
    /// <summary>
    /// For a missing key TryGetValue sets its out value to 0, so only the returned bool separates
    /// that from a stored 0.
    /// </summary>
    static void Register_Dictionary_String_Int32(Domain d) => HostBindings.Register(d, typeof(Dictionary<string, int>), dictionaryMembers);
    static void Register_Dictionary_String_MethodInfo(Domain d) => HostBindings.Register(d, typeof(Dictionary<string, MethodInfo>), dictionaryMembers);
    static void Register_Dictionary_String_SpriteAtlas(Domain d) => HostBindings.Register(d, typeof(Dictionary<string, SpriteAtlas>), dictionaryMembers);
    static void Register_Dictionary_String_List_Object(Domain d) => HostBindings.Register(d, typeof(Dictionary<string, List<object>>), dictionaryMembers);
    static void Register_Dictionary_Int32_String(Domain d) => HostBindings.Register(d, typeof(Dictionary<int, string>), dictionaryMembers);
    static void Register_Dictionary_Int32_Object(Domain d) => HostBindings.Register(d, typeof(Dictionary<int, object>), dictionaryMembers);
    static void Register_IEnumerator(Domain d) => HostBindings.Register(d, typeof(IEnumerator), "MoveNext", "Current", "Reset");
    static void Register_IEnumerable(Domain d) => HostBindings.Register(d, typeof(IEnumerable), "GetEnumerator");
    /// <summary>
    /// Just Current is declared on the generic interface; MoveNext and Reset belong to IEnumerator
    /// and Dispose to IDisposable. RoutineAdapter.Adaptor implements all three.
    /// </summary>
    static void Register_IEnumerator_Object(Domain d) => HostBindings.Register(d, typeof(IEnumerator<object>), "Current");
    static void Register_IEnumerable_Object(Domain d) => HostBindings.Register(d, typeof(IEnumerable<object>), "GetEnumerator");
    static void Register_IDisposable(Domain d) => HostBindings.Register(d, typeof(IDisposable), "Dispose");
    /// <summary>
    /// These are generic extension methods; their value-type forms exist in the build because
    /// Values makes delegates of them.
    /// </summary>
    static void Register_Linq_Enumerable(Domain d) => HostBindings.Register(d, typeof(Enumerable), "Reverse", "ToList", "ToArray");
    /// <summary>
    /// The suppressions are for what a delegate type inherits, such as creation from a method name
    /// and the Method property; the one name listed is Invoke.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = SurfaceKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2111", Justification = SurfaceKept)]
    static void Register_Action_SpriteAtlas(Domain d) => HostBindings.Register(d, typeof(Action<SpriteAtlas>), "Invoke");
}
