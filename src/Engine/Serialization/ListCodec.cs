/*
 * Reads, writes and copies arrays and lists by handling the container here and handing the
 * elements to the codec given for their type. Reading and copying both make the container through
 * one compiled factory and fill it through Store, front to back. Reading and writing move the
 * document place to the index around the element call, so that errors name the element.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Text.Json;

namespace Engine;

/// <summary>Arrays and <c>List&lt;T&gt;</c> as JSON arrays, at most <see cref="MaxLength"/> elements long.</summary>
internal sealed class ListCodec : ValueCodec
{
    /// <summary>
    /// 1,048,576 elements; ObjectTreeReader applies the same limit to its own arrays.
    /// </summary>
    public const int MaxLength = 1 << 20;

    readonly ValueCodec _element;
    readonly Func<int, IList> _create;
    readonly bool _isArray;

    public ListCodec(Type listType, Type elementType, ValueCodec element)
    {
        _element = element;
        _isArray = listType.IsArray;
        var length = Expression.Parameter(typeof(int), "length");
        Expression create = _isArray
            ? Expression.NewArrayBounds(elementType, length)
            : Expression.New(listType.GetConstructor([typeof(int)])!, length);
        // For an array the argument is the final length, for a list only the initial capacity, so
        // a new list still has Count 0.
        _create = Expression.Lambda<Func<int, IList>>(Expression.Convert(create, typeof(IList)), length).Compile();
    }

    public override bool CopiesByValue => false;

    public override object? Read(JsonElement json, TreeReadContext context)
    {
        var place = context.Place;
        if (json.ValueKind == JsonValueKind.Null) return null;
        if (json.ValueKind != JsonValueKind.Array) throw place.Error($"expected an array, found {json.Kind()}");
        var length = json.GetArrayLength();
        if (length > MaxLength) throw place.Error($"the array has {length} elements, more than the {MaxLength} allowed");
        var list = _create(length);
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            place.EnterIndex(index);
            Store(list, index++, _element.Read(item, context));
            place.Leave();
        }
        return list;
    }

    void Store(IList list, int index, object? value)
    {
        // Array slots exist already and are set by index; a list has none yet and grows by Add, so
        // callers must store in index order.
        if (_isArray) list[index] = value;
        else list.Add(value);
    }

    public override void Write(Utf8JsonWriter writer, object? value, TreeWriteContext context)
    {
        if (value is not IList list)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartArray();
        for (var i = 0; i < list.Count; i++)
        {
            context.Place.EnterIndex(i);
            _element.Write(writer, list[i], context);
            context.Place.Leave();
        }
        writer.WriteEndArray();
    }

    public override object? Copy(object? value, TreeCopyContext context)
    {
        if (value is not IList list) return null;
        // A new container is made even when the elements copy by value, so that original and copy
        // can change independently.
        var copy = _create(list.Count);
        for (var i = 0; i < list.Count; i++)
            Store(copy, i, _element.CopiesByValue ? list[i] : _element.Copy(list[i], context));
        return copy;
    }
}
