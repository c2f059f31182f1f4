namespace Karst;

/// <summary>Receives the scene object that the instance pool made or reused for a request; called on the main thread.</summary>
public delegate void AddressInstSuccess<in T>(T _obj);
