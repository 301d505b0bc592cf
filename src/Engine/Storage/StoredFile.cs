namespace Ironwake.Engine.Storage;

public enum StoredFileState { Missing, Read, Damaged, Unreadable }

/// <summary>What reading a stored file gave: its bytes, or why there are none.</summary>
public readonly record struct StoredFile(StoredFileState State, byte[]? Bytes, string? Problem);
