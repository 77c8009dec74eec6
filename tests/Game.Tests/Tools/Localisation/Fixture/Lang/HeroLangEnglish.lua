return {
	Name = "Hero",
}
