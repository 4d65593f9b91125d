namespace Velmora.Parser;

/// <summary>Where a converted cell value goes: straight into the field, or out as an object.</summary>
internal interface IValueSink
{
    void Put<TValue>(FieldBinding field, object target, TValue value);

    void PutObject(FieldBinding field, object target, object? value);
}

/// <summary>Sets the field; a value of the field's own type is never boxed.</summary>
internal struct FieldSink : IValueSink
{
    public readonly void Put<TValue>(FieldBinding field, object target, TValue value) => field.Set(target, value);

    public readonly void PutObject(FieldBinding field, object target, object? value) => field.SetValue(target, value);
}

/// <summary>Keeps the value as an object, for callers that want it without setting the field.</summary>
internal struct BoxingSink : IValueSink
{
    public object? Value;

    public void Put<TValue>(FieldBinding field, object target, TValue value) => Value = value;

    public void PutObject(FieldBinding field, object target, object? value) => Value = value;
}
