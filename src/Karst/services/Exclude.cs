namespace Karst;

/// <summary>The moves a grid search leaves out.</summary>
public enum Exclude
{
    /// <summary>All eight neighbours.</summary>
    None = 0,

    /// <summary>No diagonal moves: the four straight neighbours only.</summary>
    Oblique = 1,

    /// <summary>No straight moves: the four diagonal neighbours only.</summary>
    Straight = 2,
}
