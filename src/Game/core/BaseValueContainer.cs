namespace Dependencies.Core
{
    /// <summary>Holds one value without notifying anyone; use a channel when listeners must hear of changes.</summary>
    public abstract class BaseValueContainer<T>
    {
        protected T value = default!;

        public T Value => value;

        public void Set(T newValue)
        {
            value = newValue;
        }
    }
}
