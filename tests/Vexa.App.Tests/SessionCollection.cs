namespace Vexa.App.Tests;

/// <summary>Tests that read or write the process-wide session record run one at a time.</summary>
[CollectionDefinition("Session", DisableParallelization = true)]
public sealed class SessionCollection;
