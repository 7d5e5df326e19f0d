/*
 * Checks that measured memory is at least 64 MB and that an override is returned unchanged.
 */
using ApexDrive.Platform.Device;

namespace ApexDrive.Platform.Tests.Device;

public class SystemInfoTests
{
    [Fact]
    public void MeasuresMemoryUnlessAnOverrideIsGiven()
    {
        Assert.InRange(new SystemInfo().SystemMemoryMB, 64, int.MaxValue);
        Assert.Equal(3199, new SystemInfo(memoryOverrideMB: 3199).SystemMemoryMB);
    }
}
