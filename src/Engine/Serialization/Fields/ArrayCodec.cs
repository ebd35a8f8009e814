using System.Collections;

namespace Engine.Serialization;

internal sealed class ArrayCodec(Type elementType, FieldCodec element) : SequenceCodec(element)
{
    // The length is known only once every element has been read.
    protected override IList CreateItems() => new List<object?>();

    protected override object Complete(IList items)
    {
        var array = Array.CreateInstance(elementType, items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            array.SetValue(items[i], i);
        }

        return array;
    }
}
