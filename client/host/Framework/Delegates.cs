namespace VX.Core;

/// <summary>Callback types of the hot update and the loaders.</summary>
public delegate void BaseDelegate();
public delegate void BaseDelegate<in T>(T arg);
public delegate void BaseDelegate<in T1, in T2>(T1 arg1, T2 arg2);
