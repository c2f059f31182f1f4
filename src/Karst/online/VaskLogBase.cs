namespace Brin;

/// <summary>Base of the operation-log records: <see cref="moduleName"/> names the record's module and is not written into the line.</summary>
public class VaskLogBase
{
    public string? moduleName;
}
