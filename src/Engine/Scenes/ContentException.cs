namespace Tether.Engine.Scenes;

/// <summary>
/// A scene, template or asset file that cannot be used. The message names the file, the object id and
/// the field where it went wrong.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string message)
        : base(LogText.Escape(message))
    {
    }

    public ContentException(string message, Exception inner)
        : base(LogText.Escape(message), inner)
    {
    }

    public ContentException(string file, string? objectId, string? field, string problem, Exception? inner = null)
        : base(LogText.Escape(Compose(file, objectId, field, problem)), inner)
    {
        File = file;
        ObjectId = objectId;
        Field = field;
    }

    public string? File { get; }

    public string? ObjectId { get; }

    public string? Field { get; }

    private static string Compose(string file, string? objectId, string? field, string problem)
    {
        var where = file;
        if (objectId is not null)
        {
            where += $", object '{objectId}'";
        }

        if (field is not null)
        {
            where += $", field '{field}'";
        }

        return $"{where}: {problem}";
    }
}
