using Wobblepath.Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class RegularFileBufferTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wp-read-into-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // one buffer is reused over many files: a shorter file after a longer one gives only its own bytes,
    // a longer one grows the buffer, an empty one reads nothing
    [Fact]
    public void AReusedBufferHoldsEachFileExactly()
    {
        byte[] buffer = [];
        foreach (int size in new[] { 300, 7, 0, 4096, 4096, 1 })
        {
            var content = Enumerable.Range(0, size).Select(i => (byte)(i * 31 + size)).ToArray();
            string path = Path.Combine(dir, $"f{size}");
            File.WriteAllBytes(path, content);
            int read = RegularFile.ReadInto(path, 10_000, ref buffer);
            Assert.Equal(content, buffer.AsSpan(0, read).ToArray());
            Assert.Equal(content, RegularFile.ReadAll(path, 10_000));
        }
        Assert.Equal(4096, buffer.Length);
    }
}
