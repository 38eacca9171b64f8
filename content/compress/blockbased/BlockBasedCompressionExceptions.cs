using System.Globalization;

namespace nLoom.Core.Compress.BlockBasedCompression;

/// <summary>Declared as the family's name; no operation raises it.</summary>
public class BlockBasedCompressionException : Exception;

/// <summary>The header cannot be read, is not valid, or describes a container that cannot fit its stream.</summary>
public class InvalidBlockBasedCompressionFormatException : Exception
{
    public InvalidBlockBasedCompressionFormatException()
    {
    }

    public InvalidBlockBasedCompressionFormatException(string message)
        : base(message)
    {
    }
}

public class BlockBasedCompressionDataNotEnoughException : Exception;

public class BlockBasedCompressionIndexOutOfRangeException : Exception;

public class BlockBasedCompressionHashNotMatchException : Exception;

public class BlockBasedCompressionStateBusyException : Exception;

public class BlockBasedCompressionBufferTooSmallException : Exception
{
    public BlockBasedCompressionBufferTooSmallException(int bufferSize, int expected)
        : base(string.Format(CultureInfo.InvariantCulture, "Buffer too small: {0}, excepted: {1}", bufferSize, expected))
    {
    }
}

public class BlockBasedCompressionBufferSizeTooLargeException : Exception
{
    public BlockBasedCompressionBufferSizeTooLargeException(long size)
        : base(string.Format(CultureInfo.InvariantCulture, "Size too large: {0}", size))
    {
    }
}
