/*
 * Takes one byte per read while looking for the line end, so the stream stands exactly at the
 * first body byte when ReadExactAsync takes over.
 */
using System.Text;

namespace StackSiege.Platform.Tests.Net;

/// <summary>Reads CRLF lines and exact byte counts from one stream without reading ahead of the body.</summary>
public sealed class StreamReaderLite(Stream stream)
{
    private readonly byte[] _one = new byte[1];

    public async Task<string> ReadLineAsync(CancellationToken token)
    {
        var bytes = new List<byte>();
        while (true)
        {
            if (await stream.ReadAsync(_one, token) == 0)
                throw new EndOfStreamException();
            if (_one[0] == '\n')
                break;
            // CR is dropped and LF ends the line, so a blank line returns an empty string, which
            // callers take as the end of the headers.
            if (_one[0] != '\r')
                bytes.Add(_one[0]);
        }

        return Encoding.ASCII.GetString(bytes.ToArray());
    }

    public async Task<byte[]> ReadExactAsync(int count, CancellationToken token)
    {
        var buffer = new byte[count];
        await stream.ReadExactlyAsync(buffer, token);
        return buffer;
    }
}
