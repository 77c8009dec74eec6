return {
	Fire = "火球",
	Ice = "冰箭",
}
