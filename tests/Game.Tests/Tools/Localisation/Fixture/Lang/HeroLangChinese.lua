return {
	Name = "英雄",
	Desc = "勇敢的\n战士",
	Title = "标题",
}
