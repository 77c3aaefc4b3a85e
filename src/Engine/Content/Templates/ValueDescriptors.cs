namespace Parade.Engine;

/// <summary>
/// An authored value, converted when the file is parsed; <see cref="Produce"/> gives the object
/// to assign for one instance (shared when immutable, fresh when mutable).
/// </summary>
internal abstract class ValueSpec
{
    /// <param name="objects">The instance's objects, in model order.</param>
    /// <param name="refBase">Index of node 0 of the file that authored the value.</param>
    public abstract object? Produce(SceneObject[] objects, int refBase);

    /// <summary>The highest node index the value refers to (with the node-0 index <paramref name="refBase"/>), or -1 when it refers to none.</summary>
    public virtual int LastTarget(int refBase) => -1;
}

/// <summary>An immutable value (number, string, vector, enum, asset, null), boxed once.</summary>
internal sealed class ConstantValue : ValueSpec
{
    public static readonly ConstantValue Null = new(null);
    public ConstantValue(object? value) => Value = value;
    public object? Value { get; }
    public override object? Produce(SceneObject[] objects, int refBase) => Value;
}

/// <summary>A template used as a field's asset: loaded at first use, so a template may refer to itself.</summary>
internal sealed class TemplateAssetValue : ValueSpec
{
    private readonly ResourceStore store;
    private readonly string path;
    private ObjectTemplate? loaded;

    public TemplateAssetValue(ResourceStore store, string path)
    {
        this.store = store;
        this.path = path;
    }

    public override object? Produce(SceneObject[] objects, int refBase) => loaded ??= store.Load<ObjectTemplate>(path);
}

internal enum RefKind { Object, Transform, Component }

/// <summary>A reference to an object of the same file; the index is filled in once the whole file is read.</summary>
internal sealed class RefValue : ValueSpec
{
    public RefValue(RefKind kind, Type type)
    {
        Kind = kind;
        Type = type;
    }

    public RefKind Kind { get; }
    public Type Type { get; }
    public int Index { get; set; } = -1;

    public override int LastTarget(int refBase) => refBase + Index;

    public override object? Produce(SceneObject[] objects, int refBase)
    {
        var target = objects[refBase + Index];
        return Kind switch
        {
            RefKind.Object => target,
            RefKind.Transform => target.Transform,
            _ => target.GetComponent(Type),
        };
    }
}

/// <summary>A fresh array per instance.</summary>
internal sealed class ArrayValue : ValueSpec
{
    private readonly Type elementType;
    private readonly ValueSpec[] elements;
    private readonly Array? constant;

    public ArrayValue(Type elementType, ValueSpec[] elements)
    {
        this.elementType = elementType;
        this.elements = elements;
        // All-constant arrays are copied whole.
        bool allConstant = true;
        foreach (var e in elements) if (e is not ConstantValue) { allConstant = false; break; }
        if (allConstant)
        {
            constant = Array.CreateInstance(elementType, elements.Length);
            for (int i = 0; i < elements.Length; i++) constant.SetValue(((ConstantValue)elements[i]).Value, i);
        }
    }

    public override int LastTarget(int refBase) => LastOf(elements, refBase);

    internal static int LastOf(ValueSpec[] values, int refBase)
    {
        int last = -1;
        foreach (var v in values) last = Math.Max(last, v.LastTarget(refBase));
        return last;
    }

    public override object? Produce(SceneObject[] objects, int refBase)
    {
        if (constant != null) return constant.Clone();
        var array = Array.CreateInstance(elementType, elements.Length);
        for (int i = 0; i < elements.Length; i++) array.SetValue(elements[i].Produce(objects, refBase), i);
        return array;
    }
}

/// <summary>A fresh List&lt;T&gt; per instance.</summary>
internal sealed class ListValue : ValueSpec
{
    private readonly Func<int, System.Collections.IList> create;
    private readonly ValueSpec[] elements;

    public ListValue(Type listType, ValueSpec[] elements)
    {
        this.elements = elements;
        create = n => (System.Collections.IList)Activator.CreateInstance(listType, n)!;
    }

    public override int LastTarget(int refBase) => ArrayValue.LastOf(elements, refBase);

    public override object? Produce(SceneObject[] objects, int refBase)
    {
        var list = create(elements.Length);
        for (int i = 0; i < elements.Length; i++) list.Add(elements[i].Produce(objects, refBase));
        return list;
    }
}

/// <summary>A plain class or struct given as a nested JSON object: a fresh instance with its members set.</summary>
internal sealed class ObjectValue : ValueSpec
{
    private readonly Func<object> create;
    private readonly ArraySegment<Assignment> assignments;

    public ObjectValue(Func<object> create, ArraySegment<Assignment> assignments)
    {
        this.create = create;
        this.assignments = assignments;
    }

    public override int LastTarget(int refBase)
    {
        int last = -1;
        foreach (var a in assignments) last = Math.Max(last, a.Value.LastTarget(refBase));
        return last;
    }

    public override object? Produce(SceneObject[] objects, int refBase)
    {
        var obj = create();
        foreach (var a in assignments) a.Member.Set(obj, a.Value.Produce(objects, refBase));
        return obj;
    }
}
