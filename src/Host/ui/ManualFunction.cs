
/// <summary>A registered target: receives the entry being called.</summary>
public delegate void ManualFunction(TryCatchInfo info);
