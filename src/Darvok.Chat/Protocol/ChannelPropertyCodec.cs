/*
 * Keeps one layout for the property lists inside the set-properties, properties-changed and
 * subscribed frames, so a change to the order in Write needs the same change in Read.
 */
namespace Darvok.Chat.Protocol;

/// <summary>Channel properties on the wire: a count, then each key with an optional value.</summary>
internal static class ChannelPropertyCodec
{
    public static void Write(ChatFrameWriter w, IReadOnlyList<ChannelProperty> properties)
    {
        w.WriteCount(properties.Count);
        foreach (ChannelProperty property in properties)
        {
            w.WriteString(property.Key);
            w.WriteOptionalBytes(property.Value);
        }
    }

    public static ChannelProperty[] Read(ref ChatFrameReader r)
    {
        var properties = new ChannelProperty[r.ReadCount(ChatProtocol.MAX_FRAME_BYTES)];
        for (int i = 0; i < properties.Length; i++)
        {
            // A null value comes back as null, meaning removal, while a zero-length value comes
            // back as an empty array.
            properties[i] = new ChannelProperty(r.ReadString(ChatProtocol.MAX_FRAME_BYTES), r.ReadOptionalBytes(ChatProtocol.MAX_FRAME_BYTES));
        }
        return properties;
    }
}
