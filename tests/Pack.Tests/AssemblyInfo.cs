// The packer keeps no state between runs beyond the content type registry (locked) and the layer table
// (installed the same each time), so its tests run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
