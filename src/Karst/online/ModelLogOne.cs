namespace Brin;

/// <summary>The upload wrapper of operation-log lines: the module name and the record lines.</summary>
public class ModelLogOne
{
    public string? model;
    public List<string> list = [];
}
