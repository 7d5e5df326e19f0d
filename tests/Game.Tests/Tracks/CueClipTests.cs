/*
 * Checks the recorded cue clips on disk against their JSON index: the test finds the repository
 * root, reads cues.json, then opens each clip named there and reads its WAV header fields straight
 * from the bytes.
 */
using System.Text.Json;

namespace ApexDrive.Game.Tests.Tracks;

public class CueClipTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds ApexDrive.slnx. Past the root,
    /// Parent is null, which ends the loop and fails the assertion.
    /// </summary>
    static string CueFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "ApexDrive.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "assets", "audio", "cues");
    }

    [Fact]
    public void Fifteen_cues_are_indexed_in_order_each_a_small_mono_16_bit_clip()
    {
        var folder = CueFolder();
        using var index = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "cues.json")));
        var cues = index.RootElement.EnumerateArray().ToList();
        Assert.Equal(15, cues.Count);
        for (int i = 0; i < cues.Count; i++)
        {
            Assert.Equal(i, cues[i].GetProperty("index").GetInt32());
            Assert.False(string.IsNullOrWhiteSpace(cues[i].GetProperty("text").GetString()));
            var bytes = File.ReadAllBytes(Path.Combine(folder, cues[i].GetProperty("file").GetString()!));
            Assert.InRange(bytes.Length, 4000, 100_000);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            // Offsets 20, 22, 24 and 34 hold the format (1 is PCM), channels, sample rate and bit
            // depth only while the fmt chunk directly follows the 12-byte RIFF header.
            Assert.Equal(1, BitConverter.ToInt16(bytes, 20));
            Assert.Equal(1, BitConverter.ToInt16(bytes, 22));
            Assert.InRange(BitConverter.ToInt32(bytes, 24), 8000, 22050);
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        }
        // The trailing space is part of the expected text, so trimming the index breaks this.
        Assert.Equal("Complete the Track Within Given Time ", cues[14].GetProperty("text").GetString());
    }
}
