namespace Parade.Engine;

/// <summary>
/// A component that can tell whether its authored fields make sense. When a content file is built for
/// the first time, after every field is set, each such component adds what is wrong to the list; the
/// builder logs every entry as an error naming the file, the object, the component and the field.
/// </summary>
public interface IContentCheck
{
    void CheckContent(List<ContentProblem> problems);
}

/// <summary>One wrong authored value: the field's path inside the component ("abilities[1].ability.collChecks[0]") and what is wrong.</summary>
public readonly record struct ContentProblem(string Field, string Problem);
