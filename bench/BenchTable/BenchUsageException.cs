namespace Truckline.BenchTable;

/// <summary>A wrong command line: the message says what is wrong, and the usage follows it.</summary>
public sealed class BenchUsageException(string message) : Exception(message);
