/*
 * Creates the list type itself, which SequenceCodec fills and Complete hands back uncopied.
 */
using System.Collections;

namespace Engine.Serialization;

internal sealed class ListCodec(Type listType, FieldCodec element) : SequenceCodec(element)
{
    protected override IList CreateItems() => (IList)Activator.CreateInstance(listType)!;

    protected override object Complete(IList items) => items;
}
