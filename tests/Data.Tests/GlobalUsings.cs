global using Tables = System.Collections.Generic.SortedDictionary<string, System.Collections.Generic.SortedDictionary<int, byte[]>>;
