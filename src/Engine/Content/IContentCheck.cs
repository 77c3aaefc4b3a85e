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

/// <summary>Range checks for content checks: a value outside its range is reported and the nearest allowed value is used.</summary>
public static class ContentRange
{
    public static int Check(List<ContentProblem> problems, string field, int value, int min, int max)
    {
        if (value >= min && value <= max) return value;
        int used = value < min ? min : max;
        problems.Add(new ContentProblem(field, $"{value} is outside {min} to {max}; {used} is used"));
        return used;
    }

    public static float Check(List<ContentProblem> problems, string field, float value, float min, float max)
    {
        if (value >= min && value <= max) return value;   // false for NaN
        float used = float.IsNaN(value) ? min : value < min ? min : max;
        problems.Add(new ContentProblem(field, $"{Text(value)} is outside {Text(min)} to {Text(max)}; {Text(used)} is used"));
        return used;
    }

    private static string Text(float v) => v.ToString("G6", System.Globalization.CultureInfo.InvariantCulture);
}
