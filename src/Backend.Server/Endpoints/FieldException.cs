namespace Backend.Server.Endpoints;

/// <summary>A missing or malformed request field; answered with HTTP 400.</summary>
public sealed class FieldException : Exception
{
    public FieldException()
    {
    }

    public FieldException(string message)
        : base(message)
    {
    }

    public FieldException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public static FieldException For(string field, string problem) => new("\"" + field + "\" " + problem);
}
