/*
 * Names the codec's modes, frame types and DTX states; no member sets a value, so each enum counts
 * up from 0 in declaration order and inserting or reordering names renumbers those after them.
 */
namespace Amrnb;

/// <summary>Codec modes in the standard's order; only <see cref="MR515"/> is used.</summary>
public enum Mode
{
    MR475,
    MR515,
    MR59,
    MR67,
    MR74,
    MR795,
    MR102,
    MR122,
    MRDTX,
}

public enum TXFrameType
{
    TX_SPEECH_GOOD,
    TX_SID_FIRST,
    TX_SID_UPDATE,
    TX_NO_DATA,
    TX_SPEECH_DEGRADED,
    TX_SPEECH_BAD,
    TX_SID_BAD,
    TX_ONSET,
    TX_N_FRAMETYPES,
}

public enum RXFrameType
{
    RX_SPEECH_GOOD,
    RX_SPEECH_DEGRADED,
    RX_ONSET,
    RX_SPEECH_BAD,
    RX_SID_FIRST,
    RX_SID_UPDATE,
    RX_SID_BAD,
    RX_NO_DATA,
    RX_N_FRAMETYPES,
}

public enum DTXStateType
{
    SPEECH,
    DTX,
    DTX_MUTE,
}
