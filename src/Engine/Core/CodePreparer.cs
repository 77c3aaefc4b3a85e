using System.Reflection;
using System.Runtime.CompilerServices;

namespace Parade.Engine;

/// <summary>
/// Readies, on a worker thread, the code a scene will run for the first time when it goes: the
/// first unload of a process otherwise pays for compiling (or, in ahead-of-time compiled code,
/// binding) every disable and destroy hook of the scene's components and every disposal chain of
/// their subscriptions, inside the reload's frame. The worker finds the classes from the scene
/// itself: it walks the objects reachable from the live components (their fields, arrays, delegates)
/// and prepares the methods of every class met, base classes included. It only reads the scene and
/// runs none of its code, so nothing the player or a replay sees changes; one per world.
/// </summary>
internal sealed class CodePreparer
{
    // A scene reaches its world's stores too; the walk stops after this many objects.
    private const int MaxObjects = 60_000;
    private const int MaxArrayElements = 4_096;
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // Classes already prepared by this world (touched by the worker only, while it runs).
    private readonly HashSet<Type> prepared = new();
    private readonly Dictionary<Type, FieldInfo[]> fieldsOf = new();
    private Thread? worker;
    private volatile bool stopping;

    public bool Busy => worker is { IsAlive: true };
    public int MethodsPrepared { get; private set; }
    public int ClassesPrepared => prepared.Count;
    /// <summary>Whether the class was prepared (read after <see cref="Wait"/>).</summary>
    public bool HasPrepared(Type type) => prepared.Contains(type);

    /// <summary>Starts readying the code of what <paramref name="roots"/> reach; nothing when the last one still runs.</summary>
    public void Start(object[] roots)
    {
        if (Busy) return;
        stopping = false;
        worker = new Thread(() => Prepare(roots)) { IsBackground = true, Name = "Parade code preparation", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    /// <summary>Waits for the worker (tests and benchmarks read its counts after).</summary>
    public bool Wait(TimeSpan timeout) => worker == null || worker.Join(timeout);

    /// <summary>Asks the worker to stop and waits for it; the world is going.</summary>
    public void Stop()
    {
        stopping = true;
        worker?.Join();
    }

    private static int optimisedPrepared;

    /// <summary>
    /// Compiles, on the calling thread, the engine's methods that are optimised from their first call
    /// (marked AggressiveOptimization: their loops run long in one call, see TemplateBuilder.Build), once
    /// per process. Such methods have no ahead-of-time code either, so without this the first load
    /// compiles them on the main thread; a host calls it from its start-up worker.
    /// </summary>
    public static void PrepareOptimisedCode()
    {
        if (Interlocked.Exchange(ref optimisedPrepared, 1) != 0) return;
        // Only readies code: whatever fails here is compiled at its first call instead, and the start-up goes on.
        try
        {
            foreach (var type in typeof(CodePreparer).Assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(Declared))
                    if ((m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0)
                        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); } catch (Exception) { }
            }
            SinesAndCosines();
        }
        catch (Exception) { }
    }

    // The runtime's rotation from Euler angles (MathUtil.FromEuler), once tiering has optimised it in
    // the middle of a game, calls the runtime's vector sine and cosine, which have no ahead-of-time code:
    // their first call compiled them on the main thread in a later load (2-5 ms). Here they are called
    // once on the start-up worker (pure functions).
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private static void SinesAndCosines()
    {
        // Small angles and large ones take different paths.
        _ = System.Runtime.Intrinsics.Vector128.SinCos(System.Runtime.Intrinsics.Vector128.Create(0.25f));
        _ = System.Runtime.Intrinsics.Vector128.SinCos(System.Runtime.Intrinsics.Vector128.Create(1000f));
    }

    private void Prepare(object[] roots)
    {
        var found = new List<Type>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<object>();
        var seenTypes = new HashSet<Type>();
        foreach (var r in roots) if (seen.Add(r)) queue.Enqueue(r);
        while (queue.Count > 0 && seen.Count < MaxObjects && !stopping)
        {
            var o = queue.Dequeue();
            var type = o.GetType();
            if (seenTypes.Add(type)) found.Add(type);
            if (o is Delegate d)
            {
                // The target's class is walked as any object; the method may be a static lambda of a generic class.
                try { PrepareOne(d.Method); } catch (Exception) { }
            }
            if (o is Array array)
            {
                if (IsLeaf(type.GetElementType()!) || array.Rank != 1) continue;
                int n = Math.Min(array.Length, MaxArrayElements);
                for (int i = 0; i < n; i++)
                {
                    object? e;
                    // The main thread may resize or clear the array meanwhile: only types are read.
                    try { e = array.GetValue(i); } catch (Exception) { break; }
                    if (e != null && seen.Add(e)) queue.Enqueue(e);
                }
                continue;
            }
            foreach (var f in FieldsOf(type))
            {
                object? v;
                try { v = f.GetValue(o); } catch (Exception) { continue; }
                if (v != null && !(v is string) && seen.Add(v)) queue.Enqueue(v);
            }
        }
        if (!stopping) try { PrepareCancellation(); } catch (Exception) { }
        foreach (var type in found)
        {
            for (var t = type; t != null && t != typeof(object) && !stopping; t = t.BaseType)
            {
                if (!prepared.Add(t)) break;
                PrepareDeclared(t);
                // A class's lambdas and async methods live in nested classes the compiler makes; the
                // static ones (a cached lambda, an unload's cancellation callback) no object reaches.
                Type[] nestedTypes;
                try { nestedTypes = t.GetNestedTypes(BindingFlags.NonPublic); } catch (Exception) { continue; }
                foreach (var nested in nestedTypes)
                    if (nested.IsDefined(typeof(CompilerGeneratedAttribute), false) && prepared.Add(nested))
                    {
                        PrepareDeclared(nested);
                        // An awaiting method's first wait takes a record made here, not in its frame; its
                        // record's code is readied too: a method still waiting when its scene goes (the result
                        // camera's swing) returns its record first in the reload's frame.
                        try
                        {
                            if (MethodRecords.Stock(nested))
                            {
                                var record = typeof(MethodRecord<>).MakeGenericType(nested);
                                if (prepared.Add(record)) PrepareDeclared(record);
                            }
                        }
                        catch (Exception) { }
                    }
            }
        }
    }

    // An unload cancels the scene's pending waits, and each awaiting method ends by an exception; the
    // process's first one loads the runtime's exception handling and its messages (milliseconds).
    // One throw-away wait, cancelled here, takes that cost on the worker.
    private static void PrepareCancellation()
    {
        // As a scene's own waits end: an awaiting method started without waiting (GameTask.Forget).
        var source = new TaskCompletionSource();
        Waits(source.Task).Forget();
        source.SetCanceled();
        // And as a game task's wait ends when its owner goes.
        var wait = new GameTaskSource.Unpooled();
        Waits(new GameTask(wait)).Forget();
        wait.Fail(new OperationCanceledException());
    }

    private static async Task Waits(Task task) => await task;
    private static async GameTask Waits(GameTask task) => await task;

    private static bool IsLeaf(Type t) => t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || typeof(MemberInfo).IsAssignableFrom(t);

    private readonly Dictionary<Type, bool> holdsReferences = new();

    // Reading a field boxes a struct: vectors, colours and other plain values are not read at all.
    private bool HoldsReferences(Type t)
    {
        if (IsLeaf(t) || t.IsByRefLike) return false;
        if (!t.IsValueType) return true;
        if (holdsReferences.TryGetValue(t, out var holds)) return holds;
        holdsReferences[t] = false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (HoldsReferences(f.FieldType)) { holds = true; break; }
        holdsReferences[t] = holds;
        return holds;
    }

    private FieldInfo[] FieldsOf(Type type)
    {
        if (fieldsOf.TryGetValue(type, out var fields)) return fields;
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(Declared))
                if (!f.IsStatic && HoldsReferences(f.FieldType)) list.Add(f);
        fields = list.ToArray();
        fieldsOf[type] = fields;
        return fields;
    }

    private void PrepareDeclared(Type t)
    {
        if (t.ContainsGenericParameters || typeof(MemberInfo).IsAssignableFrom(t)) return;
        MethodBase[] methods, constructors;
        try { methods = t.GetMethods(Declared); } catch (Exception) { return; }
        // Constructors too, the static one included: a class's cached lambdas are made by its nested
        // class's static constructor, which runs at the first use of one (an unload's, say).
        try { constructors = t.GetConstructors(Declared); } catch (Exception) { constructors = Array.Empty<MethodBase>(); }
        foreach (var m in methods)
        {
            if (stopping) return;
            try { PrepareOne(m); } catch (Exception) { }
        }
        foreach (var c in constructors)
        {
            if (stopping) return;
            try { PrepareOne(c); } catch (Exception) { }
        }
    }

    private void PrepareOne(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return;
        var impl = m.MethodImplementationFlags;
        if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0 || (m.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        // Asking for the entry point first: without one (an interface's method implemented, until the
        // first call through the interface makes it) PrepareMethod compiles nothing.
        _ = m.MethodHandle.GetFunctionPointer();
        var owner = m.DeclaringType;
        if (owner is { IsGenericType: true })
        {
            var args = owner.GetGenericArguments();
            var handles = new RuntimeTypeHandle[args.Length];
            for (int i = 0; i < args.Length; i++) handles[i] = args[i].TypeHandle;
            RuntimeHelpers.PrepareMethod(m.MethodHandle, handles);
        }
        else RuntimeHelpers.PrepareMethod(m.MethodHandle);
        MethodsPrepared++;
    }
}
