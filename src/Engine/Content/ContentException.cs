namespace NovaRaid.Engine;

/// <summary>A content file that is wrong: the message names the file, the object and the field.</summary>
public sealed class ContentException : Exception
{
    public readonly string File, ObjectName, Field;
    public ContentException(string file, string obj, string field, string problem)
        : base($"{file}: object '{obj}'{(field.Length > 0 ? $", field '{field}'" : "")}: {problem}")
    { File = file; ObjectName = obj; Field = field; }
}
