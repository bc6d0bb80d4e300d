// The engine's clock, scene and caches are process-wide: every in-process test shares one collection
// and runs one at a time. The smoke tests start the real program in processes of their own, so each
// smoke class is a collection of its own and runs beside the others.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
