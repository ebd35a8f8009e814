using Engine.Serialization;
using Plugins.Utility;

namespace Halcyon.Plugins.HalStats;

/// <summary>
/// A stat that keeps a model object, stored as the JSON of its serializable fields. A property change of
/// the model marks the stat dirty; writing another model object replaces it. Read and written as
/// <see cref="IObservableModel"/>.
/// </summary>
public class ObjectStat<TModel> : StringStat where TModel : class, IObservableModel, new()
{
    private TModel _objectModel;

    public ObjectStat(string current) : base(current)
    {
        _objectModel = Parse(current);
        _objectModel.PropertyChanged += OnModelChanged;
    }

    public TModel ObjectModel => _objectModel;

    public override Type GetStatType() => typeof(IObservableModel);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)_objectModel;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var model = value as TModel ?? throw WrongType(value?.GetType() ?? typeof(T));
        if (ReferenceEquals(model, _objectModel)) return false;
        Replace(model);
        Current = JsonFields.ToJson(model);
        IsDirty = true;
        return true;
    }

    /// <exception cref="JsonParseException">The text is not JSON; the stat is unchanged.</exception>
    public override void Reconstruct(string value)
    {
        Replace(Parse(value));
        Current = value;
    }

    private static TModel Parse(string text) =>
        string.IsNullOrEmpty(text) ? new() : JsonFields.FromJson<TModel>(text) ?? new();

    private void Replace(TModel model)
    {
        _objectModel.PropertyChanged -= OnModelChanged;
        _objectModel = model;
        model.PropertyChanged += OnModelChanged;
    }

    private void OnModelChanged()
    {
        Current = JsonFields.ToJson(_objectModel);
        IsDirty = true;
    }
}
