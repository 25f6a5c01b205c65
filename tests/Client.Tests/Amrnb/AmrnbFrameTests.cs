/*
 * Checks the conversion between AMR-NB 5.15 kbit/s parameters and 14-byte frames in both
 * directions, then the size arithmetic and homing frame detection. Random parameters go through
 * Pack and Unpack, and random payloads through Unpack and Pack, so neither direction can lose a
 * bit unnoticed. A hand-made frame pins the bit order, which round trips alone would not reveal.
 * The random generators have constant seeds, so a failure repeats.
 */
using Amrnb;

namespace Client.Tests.Amrnb;

public class AmrnbFrameTests
{
    internal static short[] RandomParameters(Random rng)
    {
        var prm = new short[AmrnbConst.PRM_SIZE];
        for (int i = 0; i < prm.Length; i++)
        {
            // The upper bound of Next is exclusive, so a parameter 8 bits wide gets 0 to 255 and
            // always fits its field.
            prm[i] = (short)rng.Next(1 << AmrnbConst.decode_bitno_MR515[i]);
        }
        return prm;
    }

    [Fact]
    public void PackThenUnpackGivesTheSameParameters()
    {
        var rng = new Random(515);
        // Both buffers serve all 2000 rounds, so Pack and Unpack must overwrite whatever the
        // previous frame left in them.
        var frame = new byte[AmrnbConst.FRAME_BYTES];
        var back = new short[AmrnbConst.PRM_SIZE];
        for (int n = 0; n < 2000; n++)
        {
            var prm = RandomParameters(rng);
            AmrnbFrame.Pack(prm, frame);
            Assert.Equal(0x0C, frame[0]);
            Assert.Equal(0, frame[13] & 1);
            AmrnbFrame.Unpack(frame.AsSpan(1), back);
            Assert.Equal(prm, back);
        }
    }

    [Fact]
    public void UnpackThenPackGivesTheSamePayloadForAnyBits()
    {
        var rng = new Random(7);
        var payload = new byte[AmrnbConst.PAYLOAD_BYTES];
        var prm = new short[AmrnbConst.PRM_SIZE];
        var frame = new byte[AmrnbConst.FRAME_BYTES];
        for (int n = 0; n < 2000; n++)
        {
            rng.NextBytes(payload);
            // The 13 payload bytes hold 104 bits, one more than the parameters use. Pack leaves
            // that last bit 0, so it must be cleared here for the payloads to compare equal.
            payload[12] &= 0xFE;
            AmrnbFrame.Unpack(payload, prm);
            for (int i = 0; i < prm.Length; i++)
            {
                Assert.InRange(prm[i], 0, (1 << AmrnbConst.decode_bitno_MR515[i]) - 1);
            }
            AmrnbFrame.Pack(prm, frame);
            Assert.Equal(payload, frame[1..]);
        }
    }

    [Fact]
    public void FirstBitsFollowTheStandardOrder()
    {
        // Parameter 0 is sent least significant bit first, then parameter 1, then parameter 3 from its top bit.
        var prm = new short[AmrnbConst.PRM_SIZE];
        prm[0] = 0x01;
        prm[3] = 0x80;
        var frame = new byte[AmrnbConst.FRAME_BYTES];
        AmrnbFrame.Pack(prm, frame);
        // Bits fill each byte from the top: bit 0 of prm[0] is payload bit 0, giving 0x80 in
        // frame[1], and the top bit of prm[3] is payload bit 16, giving 0x80 in frame[3].
        Assert.Equal(new byte[] { 0x0C, 0x80, 0x00, 0x80 }, frame[..4]);
        Assert.All(frame[4..], b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 14)]
    [InlineData(5, 14)]
    [InlineData(160, 14)]
    [InlineData(161, 28)]
    [InlineData(8000, 700)]
    public void EncodedByteCountIsOneFramePerStarted160Samples(int samples, int bytes) =>
        Assert.Equal(bytes, AmrnbFrame.EncodedByteCount(samples));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(13, 0)]
    [InlineData(14, 160)]
    [InlineData(15, 160)]
    [InlineData(28, 320)]
    [InlineData(700, 8000)]
    public void DecodedSampleCountIgnoresATrailingPartialFrame(int bytes, int samples) =>
        Assert.Equal(samples, AmrnbFrame.DecodedSampleCount(bytes));

    [Fact]
    public void HomingFramesAreRecognised()
    {
        var speech = Enumerable.Repeat((short)8, 160).ToArray();
        Assert.True(AmrnbFrame.IsEncoderHomingFrame(speech));
        speech[77] = 9;
        Assert.False(AmrnbFrame.IsEncoderHomingFrame(speech));

        // Cloned because EncoderHomingParameters overwrites prm below, which would otherwise
        // change the shared table.
        var prm = (short[])AmrnbConst.dhf_MR515.Clone();
        Assert.True(AmrnbFrame.IsDecoderHomingFrame(prm));
        AmrnbFrame.EncoderHomingParameters(prm);
        Assert.True(AmrnbFrame.IsDecoderHomingFrame(prm, 7));
        Assert.False(AmrnbFrame.IsDecoderHomingFrame(prm));
    }
}
