namespace Karst;

/// <summary>The shape a <see cref="DrawPoint"/> draws.</summary>
public enum DrawType
{
    DrawIcon = 0,
    DrawLine = 1,
    DrawRay = 2,
    DrawSphere = 3,
    DrawCube = 4,
    DrawWireCube = 5,
    DrawWireSphere = 6,
}
